using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>Fills the game-over panel's figures when it opens: the coins the match paid in, the mode's best, the match's run-outs.</summary>
public sealed class GameOverSummary : Component
{
    public SwipeScript Swipe = null!;
    public Text? TxtCoinsEarned, TxtBest, TxtRunOuts;
    /// <summary>In the daily challenge, which day's it was and whether it counted; hidden in the other modes.</summary>
    public Text? TxtDaily;

    protected override void OnEnable()
    {
        if (Swipe == null) return;
        // The game over has already paid the score in and raised the best.
        if (TxtCoinsEarned != null) TxtCoinsEarned.text = CoinsText(Swipe.Stats.CoinsPaidIn);
        if (TxtBest != null) TxtBest.text = NumberText.Of(GameConstants.ModeScores);
        if (TxtRunOuts != null) TxtRunOuts.text = NumberText.Of(Swipe.Stats.RunOuts);
        if (TxtDaily != null)
        {
            bool daily = GameModes.Current.CountsFirstOfDay;
            TxtDaily.gameObject.SetActive(daily);
            if (daily) TxtDaily.text = DailyLabel.GameOver(DailyChallenge.Today, Swipe.IsCounted);
        }
    }

    public static string CoinsText(int coins) => "+" + NumberText.Of(coins) + (coins == 1 ? " coin" : " coins");
}
