namespace Stumpvale.Server.Limits;

/// <summary>
/// Counts tries per key (a player, an e-mail address, a client address) in one place every instance sees, so that N
/// instances together allow what one would. Each key is a bucket of <see cref="RateRule"/> (the generic cell rate
/// algorithm: one stored time per key, the "theoretical arrival time").
/// </summary>
public interface IRateLimitService
{
    /// <summary>Takes one try from the key's bucket: allowed, or refused with the time to wait.</summary>
    Task<RateDecision> TryTakeAsync(string key, RateRule rule, CancellationToken cancel);

    /// <summary>Fills the key's bucket again (after a successful sign-in, or a new password).</summary>
    Task ResetAsync(string key, CancellationToken cancel);
}
