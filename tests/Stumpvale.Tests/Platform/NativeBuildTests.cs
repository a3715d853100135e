using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// The game as tools/run.sh builds it, compiled into a native program: it builds without a warning, plays a seeded
/// match exactly as the plain build does (physics, profile and settings file, what it logs as going wrong), plays the recorded
/// matches again contact for contact as the plain build does, and opens its window.
/// </summary>
[Trait("Tier", "Window")]
public sealed class NativeBuildTests : IDisposable
{
    /// <summary>Needs the virtual screen and the native toolchain, which tools/setup.sh installs.</summary>
    public sealed class NeedsNativeToolchainFactAttribute : FactAttribute
    {
        /// <summary>
        /// Setting Skip makes xUnit report the test as skipped with that text. Either a DISPLAY or
        /// Xvfb is enough for the screen. The screen is checked first, so when clang is missing as
        /// well only the screen is named.
        /// </summary>
        public NeedsNativeToolchainFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualScreen.FindXvfb() == null)
                Skip = "No DISPLAY and no Xvfb on PATH: install xvfb (tools/setup.sh does) to run the window test";
            else if (VirtualScreen.FindOnPath("clang") == null)
                Skip = "No clang on PATH: install clang and zlib1g-dev (tools/setup.sh does) to build the native program";
        }
    }

    readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    static (int Code, string Out, string Err) Run(string program, IEnumerable<string> args, string? display = null, int seconds = 300) =>
        NativeProgram.Run(program, args, display == null ? null : new Dictionary<string, string> { ["DISPLAY"] = display }, seconds);

    [NeedsNativeToolchainFact]
    public void The_native_build_plays_as_the_plain_one_and_opens_its_window()
    {
        // Built once for the run; a failed build fails here with the compiler's output.
        string exe = Path.Combine(NativeProgram.Folder, "Stumpvale");

        string[] match = ["--headless", "--autoplay", "--matches", "1", "--mode", "1", "--seed", "11"];
        string plainData = Path.Combine(_dir.Path, "plain"), nativeData = Path.Combine(_dir.Path, "native-data");
        var plain = AppProcess.Run([.. match, "--data-dir", plainData]);
        var ran = Run(exe, [.. match, "--data-dir", nativeData]);
        Assert.Equal(0, plain.Code);
        Assert.True(ran.Code == 0, ran.Err);
        Assert.StartsWith("match 1 ", ran.Out);
        Assert.Equal(plain.Out, ran.Out);
        Assert.Equal(File.ReadAllText(Path.Combine(plainData, "settings.json")), File.ReadAllText(Path.Combine(nativeData, "settings.json")));
        // What went wrong on the way, if anything, went wrong in both.
        static string[] Problems(string data) => [.. File.ReadAllLines(Path.Combine(data, "stumpvale.log"))
            .Where(l => l.Contains("[WRN]") || l.Contains("[ERR]")).Select(l => l[24..].Replace(data, "DATA"))];
        Assert.Equal(Problems(plainData), Problems(nativeData));

        // The recorded matches, played again by both, touch the same things with the ball in the same state, bit for bit.
        string[] verify = [.. Match.RecordedMatches.Names.SelectMany(n => new[] { "--verify", Match.RecordedMatches.PathOf(n) }), "--contacts"];
        var plainContacts = AppProcess.Run(verify);
        var nativeContacts = Run(exe, verify);
        Assert.True(plainContacts.Code == 0, plainContacts.Out);
        Assert.Equal(Match.RecordedMatchAcrossBuildsTests.Contacts(plainContacts.Out), Match.RecordedMatchAcrossBuildsTests.Contacts(nativeContacts.Out));

        using var screen = VirtualScreen.Open();
        string shot = Path.Combine(_dir.Path, "menu.png"), windowData = Path.Combine(_dir.Path, "window");
        var window = Run(exe, ["--scene", "02_MainMenuScreen", "--frames", "30", "--screenshot", shot, "--data-dir", windowData], screen.Display, 60);
        Assert.True(window.Code == 0, window.Err);
        Assert.True(new FileInfo(shot).Length > 10_000, "no picture of the menu was saved");
        Assert.Contains("First frame presented", File.ReadAllText(Path.Combine(windowData, "stumpvale.log")));
    }
}
