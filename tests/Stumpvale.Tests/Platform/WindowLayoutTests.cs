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

/// <summary>window.json: written whole, read back, and anything odd in it set aside with one log line.</summary>
[Collection("Engine")]
[Trait("Tier", "Unit")]
public sealed class WindowPlacementFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("stumpvale-window-").FullName;
    readonly RecordingSink _log = new();

    sealed class RecordingSink : ILogSink
    {
        public readonly List<(LogLevel level, string text)> Lines = new();
        public void Write(LogLevel level, string message, Exception? exception) { lock (Lines) Lines.Add((level, message)); }
    }

    public WindowPlacementFileTests() => Log.AddSink(_log);

    string PathOf => Path.Combine(_dir, WindowPlacementFile.FileName);

    [Fact]
    public void WrittenPlacement_ReadsBack_AndLeavesNoTemporaryFile()
    {
        var file = new WindowPlacementFile(PathOf);
        Assert.Null(file.Read());
        var p = new WindowPlacement(-12, 30, 405, 720, true);
        Assert.True(file.Write(p));
        Assert.Equal(p, file.Read());
        Assert.Equal([WindowPlacementFile.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": \"wide\", \"height\": 700}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 99999999999, \"height\": 700}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"height\": 700}")]
    public void DamagedFile_IsNoPlacement_WithOneWarningOnOneLine(string text)
    {
        File.WriteAllText(PathOf, text);
        Assert.Null(new WindowPlacementFile(PathOf).Read());
        var warnings = _log.Lines.Where(l => l.level == LogLevel.Warning && l.text.Contains(WindowPlacementFile.FileName)).ToList();
        Assert.Single(warnings);
        Assert.DoesNotContain('\n', warnings[0].text);
    }

    [Fact]
    public void OversizedFile_IsNotRead()
    {
        File.WriteAllText(PathOf, "{\"x\": 1, \"y\": 2, \"width\": 400, \"height\": 700, \"pad\": \"" + new string('a', 100_000) + "\"}");
        Assert.Null(new WindowPlacementFile(PathOf).Read());
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("bytes"));
    }

    [Fact]
    public void UnwritableFolder_IsAWarning_NotACrash()
    {
        var file = new WindowPlacementFile(Path.Combine(_dir, "missing", "deeper", WindowPlacementFile.FileName));
        Assert.False(file.Write(new WindowPlacement(0, 0, 400, 700, false)));
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("could not be saved"));
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }
}
