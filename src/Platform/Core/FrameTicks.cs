namespace Stumpvale.Platform;

/// <summary>
/// Frame times in whole tenths of a millisecond. The window hands the engine its frame times so (the remainder
/// goes on to the next frame, so game time keeps to the wall clock), which lets a recorded match carry each one in
/// a byte or two; the float a count of tenths stands for is one division, the same on every machine.
/// </summary>
public static class FrameTicks
{
    public const int PerSecond = 10_000;

    /// <summary>The shortest frame a window runs: a mouse reports at most a thousand times a second, so a faster
    /// frame could only ever see what the one before it saw.</summary>
    public const float MinFrameSeconds = 0.001f;

    public static float FromTenths(long tenths) => tenths / (float)PerSecond;

    /// <summary>Whether the frame time is a whole count of tenths, and which.</summary>
    public static bool TryTenths(float seconds, out int tenths)
    {
        tenths = 0;
        if (!(seconds >= 0) || seconds > 100f) return false;
        tenths = (int)MathF.Round(seconds * PerSecond);
        return BitConverter.SingleToInt32Bits(FromTenths(tenths)) == BitConverter.SingleToInt32Bits(seconds);
    }

    /// <summary>The frame time for <paramref name="elapsed"/> seconds of wall time, in whole tenths; what is left over
    /// is kept in <paramref name="carry"/> for the next frame.</summary>
    public static float Quantize(double elapsed, ref double carry)
    {
        double owed = Math.Max(0, elapsed + carry);
        long tenths = (long)Math.Round(owed * PerSecond);
        carry = Math.Clamp(owed - tenths / (double)PerSecond, -0.5 / PerSecond, 0.5 / PerSecond);
        return FromTenths(tenths);
    }
}
