using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The how-to-play panel over the first match.</summary>
public static class TutorialPanel
{
    public static void Build(Transform canvas, SwipeScript swipe)
    {
        // Below the score and the time-trial clock (which ends 310 units down) and above the wicket near the middle.
        var panel = UiKit.Panel("PanelTutorial", canvas, new Vector2(0.5f, 0.693f), new Vector2(780, 500), default, UiTheme.AccentDark).Centred();
        panel.GetComponent<Image>()!.raycastTarget = false; // a throw through it closes it too
        // The amber rim of the game's pop-ups round a face a little see-through, as play goes on behind it.
        var face = UiKit.Rect("Face", panel.transform).Stretch(5, 5, 5, 5).gameObject.AddComponent<Image>();
        face.color = UiTheme.Panel;
        face.cornerRadius = UiTheme.Radius - 4;
        face.raycastTarget = false;
        // Title, five lines of body and the button each get a band of their own, so the last line clears the button.
        UiKit.Label("TxtTutTitle", panel.transform, "HOW TO PLAY", new Vector2(0.5f, 0.885f), new Vector2(720, 70), fontSize: 52, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        UiKit.Label("TxtTutBody", panel.transform,
            "Press on the ball and <b>flick it up</b> at the\nwicket before the batsman is home.\n" +
            "A faster flick throws harder.\nHit the <color=#FF7A3C>marked stump</color> for more runs.\nMind the wind.",
            new Vector2(0.5f, 0.53f), new Vector2(720, 240), fontSize: 34, align: TextAnchor.MiddleCenter).Centred();
        UiKit.Button("BtnCloseTutorial", panel.transform, "GOT IT", new Vector2(0.5f, 0.13f), new Vector2(300, 90), default, swipe.CloseTutAndStartGame).Centred();
        swipe.PanelTutorial = panel;
    }
}
