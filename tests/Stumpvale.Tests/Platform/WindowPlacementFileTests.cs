using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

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
