namespace Stumpvale.Server.Matches;

/// <summary>The "Matches" settings: verified scores (settings file, environment as Matches__QueueLength, or --Matches:QueueLength).</summary>
public sealed class MatchOptions
{
    public const string Section = "Matches";

    /// <summary>
    /// A board write (and a total reported to /rank) keeps at most the writer's verified total; false writes what the
    /// game sends, as before matches were verified (say, while the players' games are not yet ones that send them).
    /// </summary>
    public bool CapTotals { get; set; } = true;

    /// <summary>
    /// A submitted match that raises the player's verified best is played at once and answered with its verdict;
    /// false keeps it unplayed until a board write needs it.
    /// </summary>
    public bool VerifyOnSubmit { get; set; } = true;

    /// <summary>Matches waiting to be played, at most; past it a submission is answered 429 with Retry-After.</summary>
    public int QueueLength { get; set; } = 64;

    /// <summary>Threads that play matches; 0 takes one per processor.</summary>
    public int VerifyThreads { get; set; }

    /// <summary>A match that takes longer than this to play is refused (its verification may be tried again).</summary>
    public int VerifySeconds { get; set; } = 20;

    /// <summary>How long a submission or a board write waits for its verdicts before it is answered without them.</summary>
    public int WaitSeconds { get; set; } = 8;

    /// <summary>Largest record accepted, in bytes; a long match takes a few kilobytes.</summary>
    public int MaxRecordBytes { get; set; } = 512 * 1024;

    /// <summary>How long a seed handed out for a match stays good, counted from when it was handed out, to its match's submission.</summary>
    public int SeedLifetimeHours { get; set; } = 72;

    /// <summary>Seeds, tickets and submitted matches (each counted apart) one player may ask for at once, then one every this many seconds.</summary>
    public int RequestBurst { get; set; } = 20;
    public double RequestIntervalSeconds { get; set; } = 10;

    /// <summary>The key that signs seeds and daily tickets; empty: <c>match-key.bin</c> in the sign-in's keys folder.</summary>
    public string? KeyPath { get; set; }
}
