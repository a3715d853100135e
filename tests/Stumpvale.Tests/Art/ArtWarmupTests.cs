using Stumpvale.Game.Art;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Art;

[Trait("Tier", "Unit")]
public class ArtWarmupTests
{
    [Fact]
    public async Task Warmup_DrawsEveryPictureOnce_AndAskersOnOtherThreadsGetTheSameOnes()
    {
        var task = ArtWarmup.Begin();
        Assert.Same(task, ArtWarmup.Begin());
        // Ask for the same pictures from several threads while the worker is drawing.
        var seen = new Texture2D[8][];
        Parallel.For(0, 8, k => seen[k] = ArtInventory.All().Select(a => a.Make()).ToArray());
        await task.WaitAsync(TimeSpan.FromSeconds(30));
        var now = ArtInventory.All().Select(a => a.Make()).ToArray();
        foreach (var s in seen)
            for (int i = 0; i < now.Length; i++) Assert.Same(now[i], s[i]);
        // The menu's pictures come before the match's, so the menu is ready first.
        var uses = ArtInventory.All().Select(p => p.Use).ToList();
        Assert.True(uses.LastIndexOf(ArtUse.Menu) < uses.IndexOf(ArtUse.Match));
    }
}
