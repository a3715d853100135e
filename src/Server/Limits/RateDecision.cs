namespace Stumpvale.Server.Limits;

/// <summary>Whether a try is allowed; when not, how long until the next one is.</summary>
public readonly record struct RateDecision(bool Allowed, TimeSpan RetryAfter)
{
    public static readonly RateDecision Allow = new(true, TimeSpan.Zero);
    public static RateDecision Refuse(long waitMicros) => new(false, TimeSpan.FromTicks(Math.Max(1, waitMicros) * 10));
}
