/*
 * Builds the pause panel once, hidden, and leaves its outer object with the swipe script, whose
 * methods answer three of the buttons; the fourth runs the action the caller passes in.
 */
using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The pause panel "PanelPause": resume, restart, settings, menu.</summary>
public static class PausePanel
{
    /// <param name="openSettings">Opens the settings screen, which is drawn over this panel.</param>
    public static void Build(Transform canvas, SwipeScript swipe, Action openSettings)
    {
        // The anchors below step down by 0.18 from the title at 0.88 to 0.16; in a box 900 tall
        // that is 162 units, more than a button's 120.
        var (shade, box) = UiKit.Modal("PanelPause", canvas, new Vector2(760, 900));
        UiKit.Label("TxtPauseTitle", box.transform, "PAUSED", new Vector2(0.5f, 0.88f), new Vector2(700, 100), fontSize: 74, color: UiTheme.Accent, style: FontStyle.Bold);
        // Passes false to the same method that the display's pause button calls with true.
        UiKit.Button("BtnResume", box.transform, "RESUME", new Vector2(0.5f, 0.7f), new Vector2(520, 120), default, () => swipe.HandlePanel(false)).isDefault = true;
        UiKit.Button("BtnPauseRestart", box.transform, "RESTART", new Vector2(0.5f, 0.52f), new Vector2(520, 120), default, swipe.RestartGame, UiTheme.PanelLight, 46, UiTheme.Cream);
        UiKit.Button("BtnPauseSettings", box.transform, "SETTINGS", new Vector2(0.5f, 0.34f), new Vector2(520, 120), default, openSettings, UiTheme.PanelLight, 46, UiTheme.Cream);
        UiKit.Button("BtnPauseMenu", box.transform, "MENU", new Vector2(0.5f, 0.16f), new Vector2(520, 120), default, swipe.ShowMainMenu, UiTheme.PanelLight, 46, UiTheme.Cream);
        shade.SetActive(false);
        swipe.PanelPause = shade;
    }
}
