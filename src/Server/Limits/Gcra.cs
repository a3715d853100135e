namespace Stumpvale.Server.Limits;

/// <summary>The bucket's step, shared by the in-process and database stores (Redis runs the same in Lua).</summary>
static class Gcra
{
    /// <summary>The new stored time, or null when the try is refused (then <paramref name="waitMicros"/> says how long).</summary>
    public static long? Take(long storedTat, long now, RateRule rule, out long waitMicros)
    {
        long tat = Math.Max(storedTat, now);
        if (tat - now > rule.ToleranceMicros)
        {
            waitMicros = tat - rule.ToleranceMicros - now;
            return null;
        }
        waitMicros = 0;
        return tat + rule.IntervalMicros;
    }

    public static long NowMicros(TimeProvider time) => (time.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / 10;
}
