using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// A body's damping a step is computed with IEEE arithmetic alone, so a match replays alike on Linux, Windows and
/// macOS (whose exponential functions may differ in the last bit): for the game's drags it is bit for bit the value
/// the system's exponential gave before.
/// </summary>
[Trait("Tier", "Unit")]
public class StableDampingTests
{
    // The ball (1.1 and 0.5 a second), the stumps (5 and 1) and the bails (the default 0.05).
    [Theory]
    [InlineData(1.1f, 0x3cb24180u)]
    [InlineData(0.5f, 0x3c230600u)]
    [InlineData(5f, 0x3dc2e498u)]
    [InlineData(1f, 0x3ca23660u)]
    [InlineData(0.05f, 0x3a830200u)]
    public void TheDampingOfAStep_IsTheValueItWas_BitForBit(float perSecond, uint bits)
    {
        float d = PhysicsWorld.DampingPerStep(perSecond, Time.FixedStep);
        Assert.Equal(Math.Clamp(1f - MathF.Exp(-perSecond * Time.FixedStep), 0f, 1f), d);
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(d));
    }

    [Fact]
    public void TheStableExponential_AgreesWithTheSystemsToTheLastBitOrSo()
    {
        for (float x = -1f; x <= 0f; x += 1f / 1024)
        {
            int a = BitConverter.SingleToInt32Bits(PhysicsWorld.StableExp(x)), b = BitConverter.SingleToInt32Bits(MathF.Exp(x));
            Assert.True(Math.Abs(a - b) <= 1, $"e^{x}: {a:x8} against {b:x8}");
        }
    }
}
