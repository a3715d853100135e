namespace Stumpvale.BoardBench;

/// <summary>What one row of the table measured.</summary>
sealed record Figures(string Label, double CommitsPerSecond, double RetriesPerCommit, double P50Ms, double P99Ms, int Lost, long GaveUp, long Commits, double Seconds)
{
    public double Spread => P99Ms / P50Ms;
}
