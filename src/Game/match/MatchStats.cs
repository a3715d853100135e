namespace Stumpvale.Game.Match;

/// <summary>Counts of one match, kept beside the match state.</summary>
public sealed class MatchStats
{
    public int Throws, RunOuts, Misses, Safes, Revivals, CoinsPaidIn, CoinsSpentOnRevivals;
}
