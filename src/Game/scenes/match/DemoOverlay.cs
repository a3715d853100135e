using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The demonstration's banner "PanelDemo": "Press any key to play" across the middle of the match.</summary>
public static class DemoOverlay
{
    public static void Build(Transform canvas)
    {
        var panel = UiKit.Panel("PanelDemo", canvas, new Vector2(0.5f, 0.42f), new Vector2(900, 150), default, UiTheme.Shade, 40).Centred();
        UiKit.NoTouch(panel);
        UiKit.Label("TxtDemo", panel.transform, "Press any key to play", new Vector2(0.5f, 0.5f), new Vector2(860, 120), fontSize: 64,
            color: UiTheme.Accent, style: FontStyle.Bold).outlineColor = UiTheme.Ink;
        panel.AddComponent<DemoBanner>();
    }
}
