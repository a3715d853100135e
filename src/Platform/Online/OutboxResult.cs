namespace Stumpvale.Platform;

/// <summary>A try's outcome, with the reason and the failure that decide how the entry waits.</summary>
public readonly record struct OutboxResult(OutboxOutcome Outcome, string? Reason = null, DatabaseException? Failure = null)
{
    public static readonly OutboxResult Sent = new(OutboxOutcome.Sent);
    public static OutboxResult Retry(DatabaseException failure) => new(OutboxOutcome.Retry, failure.Message, failure);
    public static OutboxResult Refused(string reason) => new(OutboxOutcome.Refused, reason);

    /// <summary>What a failed send means for the entry: a transient failure waits its turn again, any other is final.</summary>
    public static OutboxResult Of(DatabaseException failure) => failure.IsTransient ? Retry(failure) : Refused(failure.Message);
}
