using Stumpvale.Platform;

namespace Stumpvale.Game.Match.Verification;

/// <summary>How a <see cref="MatchVerifier"/> works: the clock that says which days have come, whether it keeps
/// every contact's state (for listing them), and where the replayed game's log lines go (nowhere by default).</summary>
public sealed record MatchVerifierOptions
{
    public Func<DateTimeOffset> UtcNow { get; init; } = static () => DateTimeOffset.UtcNow;
    public bool KeepContacts { get; init; }
    /// <summary>Must be safe to write from several threads at once when one verifier serves several.</summary>
    public ILogSink? Log { get; init; }
}
