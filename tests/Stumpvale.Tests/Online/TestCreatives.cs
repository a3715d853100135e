using Stumpvale.Platform;

namespace Stumpvale.Tests.Online;

/// <summary>Creatives made at once, or held back until the test lets them through.</summary>
sealed class TestCreatives(bool gated = false) : IAdCreativeSource
{
    public readonly ManualResetEventSlim Gate = new(!gated);
    public int Built;

    public AdCreative Build(AdFormat format, int serial, CancellationToken cancel)
    {
        if (!Gate.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("gate never opened");
        Interlocked.Increment(ref Built);
        return new AdCreative($"test-{format}-{serial}", "Headline", [new AdSlide(null, "one", Color.black), new AdSlide(null, "two", Color.white)], null, Color.white);
    }
}
