namespace Stumpvale.Game.Match;

/// <summary>A run of autoplay matches: how many are wanted, the summary of each, and the totals of the coins.</summary>
public sealed class AutoplaySession(int matchesWanted, TextWriter? output)
{
    public int MatchesWanted { get; } = matchesWanted;
    public int Played { get; private set; }
    public readonly List<string> Lines = new();
    public long CoinsPaidIn, CoinsSpent;
    public bool Finished => MatchesWanted > 0 && Played >= MatchesWanted;

    internal void Add(string line, MatchStats stats)
    {
        Played++;
        CoinsPaidIn += stats.CoinsPaidIn;
        CoinsSpent += stats.CoinsSpentOnRevivals;
        Lines.Add(line);
        output?.WriteLine(line);
        output?.Flush();
    }
}
