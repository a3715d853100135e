using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Stumpvale.ScaleSim;

/// <summary>What the game-overs came to, counted as they end.</summary>
sealed class DriverCounts
{
    public long Started, Finished, Failed, SkippedBusy, Dropped, NewBests, Verified, VerifyRefused, Strays, StrayRefusedQuietly, StrayOvertaken, StrayOther;
    public long RevokedRefused, RevokedAccepted;
    public long Commits, Unchanged, Aborted, Conflicts, Reads, RankOk, RankFailed, SeedOk, SeedLimited, SeedFailed;
    public readonly ConcurrentBag<double> FlowMs = [];
    public readonly ConcurrentBag<double> TransactionMs = [];
    public readonly ConcurrentBag<string> Errors = [];
    /// <summary>Each new version the game's writes committed: when its game-over began and when the committing write was sent.</summary>
    public readonly ConcurrentDictionary<long, (long GameOver, long Sent)> Commit = new();
}
