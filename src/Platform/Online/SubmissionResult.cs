namespace Stumpvale.Platform;

/// <summary>
/// What became of a submitted match. <see cref="ServerAsked"/>: <see cref="RetryAfter"/> is the server's own
/// Retry-After (a 429 or a 503), not a wait the game chose.
/// </summary>
public readonly record struct SubmissionResult(SubmissionOutcome Outcome, string? Reason = null, TimeSpan RetryAfter = default, string? Id = null, int? Score = null,
    bool ServerAsked = false)
{
    public static SubmissionResult Retry(string reason, TimeSpan after, bool serverAsked = false) => new(SubmissionOutcome.Retry, reason, after, ServerAsked: serverAsked);
    public static SubmissionResult Refused(string reason, string? id = null) => new(SubmissionOutcome.Refused, reason, Id: id);

    public override string ToString() => Outcome switch
    {
        SubmissionOutcome.Accepted => $"verified (score {Score})",
        SubmissionOutcome.Kept => "kept by the server, to be verified",
        SubmissionOutcome.Refused => "refused: " + Reason,
        _ => $"not taken now ({Reason}); again in {RetryAfter.TotalSeconds:0} s",
    };
}
