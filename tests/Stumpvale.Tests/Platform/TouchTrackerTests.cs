using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>How the window's finger 0 turns presses, moves and releases (also ones shorter than a frame) into touch phases.</summary>
[Trait("Tier", "Unit")]
public class TouchTrackerTests
{
    static List<TouchPhase?> Frames(TouchTracker t, int n)
    {
        var seen = new List<TouchPhase?>();
        for (int i = 0; i < n; i++) seen.Add(t.Next()?.phase);
        return seen;
    }

    [Fact]
    public void HeldPress_BeginsStaysMovesAndEnds()
    {
        var t = new TouchTracker();
        t.Down(new Vector2(10, 10));
        Assert.Equal(TouchPhase.Began, t.Next()!.Value.phase);
        Assert.Equal(TouchPhase.Stationary, t.Next()!.Value.phase);
        t.Move(new Vector2(10, 40));
        Assert.Equal(TouchPhase.Moved, t.Next()!.Value.phase);
        t.Up(new Vector2(10, 60));
        var end = t.Next()!.Value;
        Assert.Equal((TouchPhase.Ended, new Vector2(10, 60)), (end.phase, end.position));
        Assert.Null(t.Next());
    }

    [Fact]
    public void TapBetweenFrames_IsAPressThisFrameAndAReleaseTheNext_WhereItWas()
    {
        var t = new TouchTracker();
        var at = new Vector2(120, 300);
        t.TapBetweenFrames(at);
        var begin = t.Next()!.Value;
        var end = t.Next()!.Value;
        Assert.Equal((TouchPhase.Began, at), (begin.phase, begin.position));
        Assert.Equal((TouchPhase.Ended, at), (end.phase, end.position));
        Assert.Equal([null, null], Frames(t, 2));
        // Not while a finger is already down: that press is being followed already.
        t.Down(at);
        t.Next();
        t.TapBetweenFrames(at);
        Assert.Equal(TouchPhase.Stationary, t.Next()!.Value.phase);
    }

    [Theory]
    // presses, releases, raylib saw the press, raylib has it down -> a click raylib lost
    [InlineData(1, 1, false, false, true)]
    [InlineData(2, 2, false, false, true)]
    // Pressed only (a long press on its way): raylib will see it next frame.
    [InlineData(1, 0, false, false, false)]
    // raylib saw it this frame, or holds it: nothing was lost.
    [InlineData(1, 1, true, false, false)]
    [InlineData(1, 1, false, true, false)]
    // Only the release of a press raylib already followed.
    [InlineData(0, 1, false, false, false)]
    [InlineData(0, 0, false, false, false)]
    public void ClickBetweenFrames_IsOnlyAWholeClickTheFrameMissed(int presses, int releases, bool framePressed, bool frameDown, bool lost) =>
        Assert.Equal(lost, TouchTracker.IsClickBetweenFrames(presses, releases, framePressed, frameDown));
}
