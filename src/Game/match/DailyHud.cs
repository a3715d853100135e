using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>The match screen's daily-challenge label: the day, and whether this match counts (set once the match knows).</summary>
public sealed class DailyHud : Component
{
    public SwipeScript Swipe = null!;
    public Text? TxtDaily;

    // The match decides at its first frame whether today's has been counted.
    protected override void Start()
    {
        if (TxtDaily != null && Swipe != null) TxtDaily.text = DailyLabel.Hud(DailyChallenge.Today, Swipe.IsCounted);
    }
}
