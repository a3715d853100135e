using System.Numerics;
using Stumpvale.Game.Match.Playback;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>What a recorded match being watched shows over it: a strip at the top with its speed and keys, and a
/// card when it has ended.</summary>
public static class WatchPanel
{
    public static void Build(Transform canvas, MatchWatch watch)
    {
        var strip = UiKit.Panel("PanelWatch", canvas, new Vector2(0.5f, 1f), new Vector2(1000, 80), new Vector2(0, -450), new Color(0, 0, 0, 0.62f), 30).Centred();
        UiKit.NoTouch(strip);
        var state = UiKit.Label("TxtWatch", strip.transform, "RECORDED MATCH", new Vector2(0.5f, 0.5f), new Vector2(1000, 76), fontSize: 36,
            color: UiTheme.Accent, style: FontStyle.Bold);

        var (shade, box) = UiKit.Modal("PanelWatchEnd", canvas, new Vector2(900, 420));
        UiKit.NoTouch(shade);
        var end = UiKit.Label("TxtWatchEnd", box.transform, "", new Vector2(0.5f, 0.5f), new Vector2(840, 380), fontSize: 46, style: FontStyle.Bold);
        shade.SetActive(false);

        var banner = strip.AddComponent<WatchBanner>();
        banner.Watch = watch;
        banner.TxtState = state;
        banner.PanelEnd = shade;
        banner.TxtEnd = end;
        watch.Banner = banner;
    }
}
