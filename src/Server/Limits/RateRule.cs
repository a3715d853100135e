namespace Stumpvale.Server.Limits;

/// <summary>
/// A token bucket: up to <see cref="Burst"/> tries at once, then one more every <see cref="Interval"/>.
/// </summary>
public readonly record struct RateRule(int Burst, TimeSpan Interval)
{
    public static RateRule PerSecond(int perSecond, int burst) =>
        new(Math.Max(1, burst), TimeSpan.FromTicks(TimeSpan.TicksPerSecond / Math.Max(1, perSecond)));

    /// <summary>The bucket's interval in microseconds (at least one).</summary>
    internal long IntervalMicros => Math.Max(1, Interval.Ticks / 10);

    /// <summary>How far ahead of now the bucket's clock may run before a try is refused.</summary>
    internal long ToleranceMicros => IntervalMicros * (Math.Max(1, Burst) - 1);
}
