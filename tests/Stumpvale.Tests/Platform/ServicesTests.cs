using System.ComponentModel;
using System.Diagnostics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
[Trait("Tier", "Unit")]
public class ServicesTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();

    public ServicesTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _dir.Dispose();
    }

    static readonly HashSet<string> Defaults = new(DesktopApplicationServices.DefaultLinkSchemes, StringComparer.OrdinalIgnoreCase);

    [Theory]
    [InlineData("https://stumpvale.example/privacy", "https://stumpvale.example/privacy")]
    [InlineData("http://stumpvale.example/", "http://stumpvale.example/")]
    [InlineData("HTTPS://Stumpvale.Example/Path", "https://stumpvale.example/Path")]
    [InlineData("mailto:feedback@stumpvale.example?subject=Hi there", "mailto:feedback@stumpvale.example?subject=Hi%20there")]
    [InlineData("  https://stumpvale.example/x  ", "https://stumpvale.example/x")]
    // Shell characters stay inside the one argument, escaped by the URI rules.
    [InlineData("https://stumpvale.example/a;rm -rf ~ $(id) `id` | x", "https://stumpvale.example/a;rm%20-rf%20~%20$(id)%20%60id%60%20%7C%20x")]
    public void AllowedLink_GoesToXdgOpenAsOneArgumentWithoutAShell(string url, string expected)
    {
        var psi = DesktopApplicationServices.StartInfoFor(url, RuntimePlatform.LinuxPlayer, Defaults, out _);
        Assert.NotNull(psi);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([expected], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "scheme 'file'")]
    [InlineData("javascript:alert(1)", "scheme 'javascript'")]
    [InlineData("ftp://stumpvale.example/", "scheme 'ftp'")]
    [InlineData("steam://run/1", "scheme 'steam'")]
    [InlineData("/etc/passwd", "scheme 'file'")]          // a rooted path parses as a file link on Unix
    [InlineData("stumpvale.example/privacy", "not an absolute link")]
    [InlineData("--help", "not an absolute link")]
    [InlineData("", "empty link")]
    [InlineData("   ", "empty link")]
    [InlineData(null, "empty link")]
    public void RefusedLink_HasNoStartInfoAndSaysWhy(string? url, string reason)
    {
        Assert.Null(DesktopApplicationServices.StartInfoFor(url, RuntimePlatform.LinuxPlayer, Defaults, out var refusal));
        Assert.Contains(reason, refusal);
    }

    [Fact]
    public void SettingsCanAllowMoreSchemes()
    {
        var more = new HashSet<string>(["http", "https", "mailto", "steam"], StringComparer.OrdinalIgnoreCase);
        var psi = DesktopApplicationServices.StartInfoFor("steam://run/1", RuntimePlatform.LinuxPlayer, more, out _);
        Assert.Equal(["steam://run/1"], psi!.ArgumentList);
    }

    [Fact]
    public void OtherPlatforms_UseTheirOwnHandler()
    {
        var mac = DesktopApplicationServices.StartInfoFor("https://stumpvale.example/", RuntimePlatform.OSXPlayer, Defaults, out _)!;
        Assert.Equal("open", mac.FileName);
        Assert.False(mac.UseShellExecute);
        Assert.Equal(["https://stumpvale.example/"], mac.ArgumentList);

        var win = DesktopApplicationServices.StartInfoFor("https://stumpvale.example/", RuntimePlatform.WindowsPlayer, Defaults, out _)!;
        Assert.Equal("https://stumpvale.example/", win.FileName);
        Assert.True(win.UseShellExecute);
        Assert.Equal("", win.Arguments);
    }

    [Fact]
    public void OpenUrl_StartsTheHandlerOnlyForAllowedLinks()
    {
        var started = new List<ProcessStartInfo>();
        var app = new DesktopApplicationServices(_dir.Path) { Platform = RuntimePlatform.LinuxPlayer, StartProcess = p => { started.Add(p); return true; } };

        Assert.True(app.OpenUrl("https://stumpvale.example/"));
        Assert.False(app.OpenUrl("file:///etc/passwd"));
        Assert.Single(started);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("scheme 'file'"));

        app.AllowedLinkSchemes = ["https"];
        Assert.False(app.OpenUrl("mailto:someone@stumpvale.example"));
        Assert.Single(started);
    }

    [Fact]
    public void OpenUrl_WhenTheHandlerCannotStart_WarnsAndReturnsFalse()
    {
        var app = new DesktopApplicationServices(_dir.Path)
        {
            Platform = RuntimePlatform.LinuxPlayer,
            StartProcess = _ => throw new Win32Exception(2, "No such file or directory"),
        };
        Assert.False(app.OpenUrl("https://stumpvale.example/"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("xdg-open") && e.Message.Contains("No such file"));
    }

    [Fact]
    public void Quit_SetsTheEngineFlagAndTellsTheHost()
    {
        using var host = new HeadlessHost();
        Log.AddSink(_log);
        var app = new DesktopApplicationServices(_dir.Path);
        int told = 0;
        app.QuitRequested += () => told++;
        Application.SetServices(app);
        Application.Quit();
        Assert.True(host.Engine.QuitRequested);
        Assert.Equal(1, told);
        Assert.Equal(_dir.Path, Application.persistentDataPath);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "/home/u/.xdg", "/home/u/.xdg/Stumpvale")]
    [InlineData(RuntimePlatform.LinuxPlayer, null, "/home/u/.local/share/Stumpvale")]
    [InlineData(RuntimePlatform.LinuxPlayer, "", "/home/u/.local/share/Stumpvale")]
    [InlineData(RuntimePlatform.LinuxPlayer, "relative/dir", "/home/u/.local/share/Stumpvale")]   // XDG: relative values are ignored
    [InlineData(RuntimePlatform.OSXPlayer, "/ignored", "/home/u/Library/Application Support/Stumpvale")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/ignored", "/appdata/Stumpvale")]
    public void DataFolder_FollowsThePlatformConvention(RuntimePlatform platform, string? xdg, string expected)
    {
        string got = DataFolder.DefaultFor(platform, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/u", "/appdata");
        Assert.Equal(expected, got.Replace('\\', '/'));
    }

    [Fact]
    public void DataFolder_OverrideIsMadeAbsoluteAndCreated()
    {
        string dir = DataFolder.Prepare(Path.Combine(_dir.Path, "nested", "data"));
        Assert.True(Path.IsPathRooted(dir));
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void FileLog_WritesLevelledLinesToStumpvaleLog()
    {
        using (var sink = FileLogSinks.File(_dir.Path))
        {
            sink.Write(LogLevel.Info, "menu loaded {0} {Name}", null);
            sink.Write(LogLevel.Warning, "no receiver for 'Ping'", null);
            sink.Write(LogLevel.Error, "Update failed", new InvalidOperationException("boom"));
        }
        var lines = File.ReadAllLines(_dir.File(FileLogSinks.FileName));
        Assert.Contains(lines, l => l.EndsWith("[INF] menu loaded {0} {Name}"));   // braces are text, not a template
        Assert.Contains(lines, l => l.EndsWith("[WRN] no receiver for 'Ping'"));
        Assert.Contains(lines, l => l.EndsWith("[ERR] Update failed"));
        Assert.Contains(lines, l => l.Contains("System.InvalidOperationException: boom"));
    }

    [Fact]
    public void FileLog_TwoWritersShareTheFile()
    {
        using (var a = FileLogSinks.File(_dir.Path))
        using (var b = FileLogSinks.File(_dir.Path))
        {
            a.Write(LogLevel.Info, "from a", null);
            b.Write(LogLevel.Info, "from b", null);
            a.Write(LogLevel.Info, "from a again", null);
        }
        var text = File.ReadAllText(_dir.File(FileLogSinks.FileName));
        Assert.Contains("from a", text);
        Assert.Contains("from b", text);
        Assert.Contains("from a again", text);
    }
}
