using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>The match's keys: Space pauses and resumes, Escape (back) pauses, or resumes from the pause.</summary>
public sealed class MatchKeys : Component
{
    public SwipeScript Swipe = null!;
    /// <summary>While the settings screen is up its own back key closes it; the match does nothing with the keys.</summary>
    public SettingsScreen? Settings;

    protected override void Update()
    {
        if (Settings != null && Settings.IsShown) return;
        bool space = Input.GetKeyDown(KeyCode.Space), back = Input.GetKeyDown(KeyCode.Escape);
        if (!space && !back) return;
        bool paused = Swipe.PanelPause != null && Swipe.PanelPause.activeSelf;
        // The revival offer and the game over have their own buttons; the pause is refused there anyway.
        Swipe.HandlePanel(!paused);
    }
}
