using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The demonstration's banner "PanelDemo": "Press any key to play" along the foot of the match, under the ball and clear of the miss card.</summary>
public static class DemoOverlay
{
    public static void Build(Transform canvas)
    {
        var panel = UiKit.Panel("PanelDemo", canvas, new Vector2(0.5f, 0f), new Vector2(900, 112), new Vector2(0, 20), UiTheme.Shade, 40);
        UiKit.NoTouch(panel);
        UiKit.Label("TxtDemo", panel.transform, "Press any key to play", new Vector2(0.5f, 0.5f), new Vector2(860, 100), fontSize: 60,
            color: UiTheme.Accent, style: FontStyle.Bold).outlineColor = UiTheme.Ink;
        panel.AddComponent<DemoBanner>();
    }
}
