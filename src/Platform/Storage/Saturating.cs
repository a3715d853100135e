namespace Stumpvale.Platform;

/// <summary>32-bit addition that stops at the limits instead of wrapping round.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
