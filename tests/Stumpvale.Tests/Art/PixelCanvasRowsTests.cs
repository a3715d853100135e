using Stumpvale.Game.Art;
using Xunit;

namespace Stumpvale.Tests.Art;

[Trait("Tier", "Unit")]
public class PixelCanvasRowsTests
{
    [Fact]
    public void The_splash_drawn_a_row_per_worker_is_the_picture_drawn_on_one_thread()
    {
        // Catches a colour or distance function that shares state between pixels (or a band drawn twice or not at all).
        byte[] serial = SplashArt.Draw(rowsInParallel: false).ToBytes();
        for (int run = 0; run < 3; run++)
            Assert.True(serial.AsSpan().SequenceEqual(SplashArt.Draw(rowsInParallel: true).ToBytes()), $"run {run} differs");
    }
}
