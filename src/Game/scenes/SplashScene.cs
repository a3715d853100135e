using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The first scene: the title over the cricket picture, a loading bar, the splash controller and the long-lived objects.</summary>
public static class SplashScene
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = UiTheme.Ink;

        var canvas = UiKit.Canvas();
        var bg = UiKit.Fill("ImgBackground", canvas.transform).AddComponent<Image>();
        bg.sprite = SplashArt.Background;
        bg.raycastTarget = false;
        // Never stretched: a landscape window shows the band round the stumps, full width.
        bg.cover = true;
        bg.coverFocus = new Vector2(0.5f, 0.66f);
        UiKit.Fill("Shade", canvas.transform, new Color(0, 0, 0, 0.25f)).GetComponent<Image>()!.raycastTarget = false;

        var title = UiKit.Label("TxtTitle", canvas.transform, "Stumpvale", new Vector2(0.5f, 0.68f), new Vector2(1000, 240),
            fontSize: 150, color: UiTheme.Cream, style: FontStyle.Bold);
        title.outlineColor = UiTheme.Ink;
        var tagline = UiKit.Label("TxtTagline", canvas.transform, "Flick it. Hit the stumps. Run him out!", new Vector2(0.5f, 0.6f), new Vector2(960, 90),
            fontSize: 46, color: UiTheme.Accent, style: FontStyle.Italic);
        tagline.outlineColor = UiTheme.Ink;

        // The bar fills over the seconds until the menu opens.
        var track = UiKit.Panel("LoadingTrack", canvas.transform, new Vector2(0.5f, 0.14f), new Vector2(760, 44), default, UiTheme.Shade, 22f);
        track.GetComponent<Image>()!.raycastTarget = false;
        var fill = UiKit.Rect("LoadingFill", track.transform).Stretch(6, 6, 6, 6).gameObject.AddComponent<Image>();
        fill.color = UiTheme.Accent;
        fill.cornerRadius = 16f;
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        // Outlined: both lie over the light pitch and its crease lines.
        UiKit.Label("TxtLoading", canvas.transform, "Loading the pitch...", new Vector2(0.5f, 0.1f), new Vector2(760, 60),
            fontSize: 38, color: UiTheme.Cream, style: FontStyle.Bold).outlineColor = UiTheme.Ink;
        UiKit.Label("TxtVersion", canvas.transform, "v" + GameConstants.verno, new Vector2(0.96f, 0.02f), new Vector2(200, 50),
            fontSize: 32, color: UiTheme.Cream, align: TextAnchor.LowerRight).outlineColor = UiTheme.Ink;
        canvas.AddComponent<SplashProgress>().Bar = fill;

        var splash = new GameObject("SplashScript").AddComponent<SplashScript>();
        splash.trophyDetails = TrophyCatalog.All;

        // Survives every scene load: the leaderboard service, the social login and the ads orchestration live on it for the whole run.
        PersistentServices.Ensure();
    }
}
