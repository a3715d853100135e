using Stumpvale.App;
using Stumpvale.Game;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>settings.json that is too large, a folder, or full of line breaks: defaults, one clear line, nothing left behind.</summary>
[Collection("Engine")]
[Trait("Tier", "Unit")]
public class SettingsLimitsTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();
    string SettingsPath => _dir.File(SettingsFile.FileName);

    public SettingsLimitsTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _dir.Dispose();
    }

    [Fact]
    public void OverOneMegabyte_IsRefusedUnread_AndTheDefaultsKept()
    {
        var big = "{\"WebUrl\": \"https://example.org/" + new string('a', (int)SettingsFile.MaxBytes) + "\"}";
        File.WriteAllText(SettingsPath, big);
        var s = SettingsFile.LoadOrCreate(_dir.Path);
        Assert.Equal(new GameSettings().AllowedLinkSchemes, s.AllowedLinkSchemes);
        Assert.Equal(new GameSettings().ShareTargets, s.ShareTargets);
        Assert.Equal(new GameSettings() with { AllowedLinkSchemes = s.AllowedLinkSchemes, ShareTargets = s.ShareTargets }, s);
        var e = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, e.Level);
        Assert.Contains("too large", e.Message);
        Assert.Equal(big.Length, new FileInfo(SettingsPath).Length);    // left for the player
    }

    [Fact]
    public void AFolderInItsPlace_SaysSo_AndLeavesNoTemporaryFile()
    {
        Directory.CreateDirectory(SettingsPath);
        SettingsFile.LoadOrCreate(_dir.Path);
        var e = Assert.Single(_log.Entries);
        Assert.Contains("is a folder", e.Message);
        Assert.Equal([SettingsPath], Directory.GetFileSystemEntries(_dir.Path));
    }

    [Theory]
    [InlineData("{\"AllowedLinkSchemes\": [\"ht\\ntp\"]}")]
    [InlineData("{\"x\\n\\ny\": 1}")]
    [InlineData("{\"AllowedLinkSchemes\": [\"a\n")]
    [InlineData("not json\nat all\r\n")]
    public void ProblemsWithLineBreaks_AreOneLogEntryOnOneLine(string text)
    {
        File.WriteAllText(SettingsPath, text);
        SettingsFile.LoadOrCreate(_dir.Path);
        var e = Assert.Single(_log.Entries);
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain('\r', e.Message);
    }
}
