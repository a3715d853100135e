namespace Stumpvale.Platform;

/// <summary>How one try to send an outbox entry ended.</summary>
public enum OutboxOutcome
{
    /// <summary>The server has it (or had it already: a resend after a lost answer).</summary>
    Sent,
    /// <summary>The server could not take it now (unreachable, in trouble, busy): it stays first in line.</summary>
    Retry,
    /// <summary>The server will never take it (not allowed, too late): it leaves the outbox with the reason.</summary>
    Refused,
}
