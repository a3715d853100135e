using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The window's play area, opening size and remembered placement: the arithmetic, without a window.</summary>
[Trait("Tier", "Unit")]
public class WindowLayoutTests
{
    [Theory]
    // Portrait windows, 9:16 or narrower, and wider ones, maximised and full screen: all play area, no bars.
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(541, 960)]
    [InlineData(960, 960)]
    [InlineData(1366, 705)]
    [InlineData(1920, 1080)]
    public void PlayArea_IsTheWholeWindow_WhateverItsShape(int w, int h) =>
        Assert.Equal(new PixelRect(0, 0, w, h), WindowLayout.PlayArea(w, h));

    [Theory]
    // A 1366x768 laptop with a 28 px panel: the window must fit below it, whole.
    [InlineData(0, 28, 1366, 740, 375, 666)]
    [InlineData(0, 0, 1920, 1080, 547, 972)]
    [InlineData(0, 0, 1280, 1400, 709, 1260)]
    // A very wide work area that is short: still 9:16, by the height.
    [InlineData(0, 0, 3840, 600, 304, 540)]
    public void Opening_IsTheLargest916_WithinNinetyPercentOfTheWorkArea(int wx, int wy, int ww, int wh, int w, int h)
    {
        var work = new PixelRect(wx, wy, ww, wh);
        var o = WindowLayout.Opening(work);
        Assert.Equal(w, o.Width);
        Assert.Equal(h, o.Height);
        Assert.True(o.X >= work.X && o.Y >= work.Y && o.Right <= work.Right && o.Bottom <= work.Bottom, $"{o} is not inside {work}");
        Assert.True(o.Height <= wh * WindowLayout.MaxHeightShare);
    }

    [Fact]
    public void Restore_KeepsAPlaceThatFits_AndRefusesOneThatCannotBeReached()
    {
        var work = new PixelRect(0, 28, 1366, 740);
        Assert.Equal(new PixelRect(100, 40, 400, 700), WindowLayout.Restore(new WindowPlacement(100, 40, 400, 700, false), work));
        // Larger than the desktop (saved on a bigger monitor): shrunk to it.
        Assert.Equal(new PixelRect(0, 28, 1366, 740), WindowLayout.Restore(new WindowPlacement(0, 28, 2000, 1300, false), work));
        // Off every edge, too small, or nonsense: the default opening is used instead.
        Assert.Null(WindowLayout.Restore(new WindowPlacement(5000, 40, 400, 700, false), work));
        Assert.Null(WindowLayout.Restore(new WindowPlacement(-2000, 40, 400, 700, false), work));
        Assert.Null(WindowLayout.Restore(new WindowPlacement(100, 900, 400, 700, false), work));
        Assert.Null(WindowLayout.Restore(new WindowPlacement(100, 40, 20, 30, false), work));
        Assert.Null(WindowLayout.Restore(new WindowPlacement(100, 40, -400, 700, false), work));
    }
}
