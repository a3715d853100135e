using Stumpvale.App;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// What a crash leaves: the player told (console, or a dialog with a window), a report in the data folder with the
/// error, the version and the last log lines but no personal data, and the next start telling of it once.
/// </summary>
[Trait("Tier", "Unit")]
public sealed class CrashReportTests : IDisposable
{
    readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("My ID 10154321  My name Alice Example  email = alice@example.org", "My ID <id>  My name <name>  email = <e-mail>")]
    [InlineData("Sign-in failed for bob.smith+games@mail.example.co.uk", "Sign-in failed for <e-mail>")]
    [InlineData("GET /callback?code=Splx10BeZQQYbYS6WxSbIA&state=af0ifjsldkj", "GET /callback?code=<token>&state=af0ifjsldkj")]
    [InlineData("Authorization: Bearer eyJhbGciOiJSUzI1NiJ9.eyJzdWIiOiIxMjMifQ.c2lnbmF0dXJl", "Authorization: Bearer <token>")]
    [InlineData("{\"refresh_token\": \"8xLOxBtZp8\", \"x\": 1}", "{\"refresh_token\": \"<token>\", \"x\": 1}")]
    [InlineData("session key 3f9a1c0b7d2e4f6a8b9c0d1e2f3a4b5c6d7e8f9a in the file", "session key <token> in the file")]
    [InlineData("Board total for Alice Example is 300", "Board total for <name> is 300")]
    [InlineData("The process ended with exit code 1 after 30 frames", "The process ended with exit code 1 after 30 frames")]
    [InlineData("System.InvalidOperationException at Stumpvale.App.Program.RunHeadless()", "System.InvalidOperationException at Stumpvale.App.Program.RunHeadless()")]
    public void Personal_data_is_taken_out_and_the_rest_is_left(string text, string scrubbed)
    {
        var p = new PersonalData().Known("Alice Example", "<name>").Known("alice@example.org", "<e-mail>").Known("Blank", "<name>");
        Assert.Equal(scrubbed, p.Scrub(text));
    }

    [Fact]
    public void The_user_s_home_folder_and_login_name_are_taken_out_of_paths()
    {
        var p = new PersonalData().Known("/home/alice", "~").Known("alice", "<user>");
        Assert.Equal("~/.local/share/Stumpvale/prefs.db is <user>'s, not malice's", p.Scrub("/home/alice/.local/share/Stumpvale/prefs.db is alice's, not malice's"));
    }

    [Fact]
    public void The_newest_report_is_told_of_once_and_only_the_last_few_are_kept()
    {
        var reports = new CrashReports(_dir.Path);
        Assert.Null(reports.Unseen());
        var start = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
        string? last = null;
        for (int i = 0; i < CrashReports.Kept + 2; i++)
            last = reports.Write(new InvalidOperationException("boom " + i), "playing", ["a line"], new PersonalData(), start.AddMinutes(i));
        Assert.Equal(CrashReports.Kept, reports.All().Count);
        Assert.Equal(last, reports.Unseen());
        Assert.Contains("boom 6", File.ReadAllText(last!));
        Assert.True(reports.MarkSeen(last!));
        Assert.Null(reports.Unseen());
        // Two in the same second do not overwrite each other.
        var again = reports.Write(new InvalidOperationException("twice"), "playing", [], new PersonalData(), start.AddMinutes(6));
        Assert.NotEqual(last, again);
        Assert.Equal(again, reports.Unseen());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(again!));
    }

    [Fact]
    public void A_forced_crash_keeps_a_report_without_personal_data_and_the_next_start_tells_of_it_once()
    {
        // The player's e-mail address in the data folder's path reaches the log's lines; it must not reach the report.
        string data = Path.Combine(_dir.Path, "alice@example.org");
        var crashed = RunWithCrash(data, "20");
        Assert.Equal(1, crashed.Code);
        string report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        string text = File.ReadAllText(report);
        Assert.StartsWith($"Stumpvale {ReleaseVersion.Text} stopped on an error", text);
        Assert.Contains("InvalidOperationException: A crash forced by " + Program.TestCrashVariable + " after 20 frames", text);
        Assert.Contains("at Stumpvale.App.Program.RunHeadless", text);
        Assert.Contains("[INF] Stumpvale " + ReleaseVersion.Text, text);            // the log's first line, among the last ones
        Assert.Contains(text.Split('\n'), l => l.Contains("data folder ") && l.EndsWith("/<e-mail>", StringComparison.Ordinal));
        Assert.DoesNotContain("alice@example.org", text);
        // The player is told what happened and where the report and the log are.
        Assert.Contains("stopped on an error", crashed.Err);
        Assert.Contains(report, crashed.Err);
        Assert.Contains(Path.Combine(data, FileLogSinks.FileName), crashed.Err);

        var next = AppProcess.Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(0, next.Code);
        Assert.Contains($"Stumpvale stopped on an error last time; its report is kept at {report}", next.Err);
        var after = AppProcess.Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(0, after.Code);
        Assert.DoesNotContain("last time", after.Err);
        Assert.Single(File.ReadAllLines(Path.Combine(data, FileLogSinks.FileName)), l => l.Contains("stopped on an error last time"));
    }

    [Fact]
    public void With_a_window_the_message_is_shown_in_the_desktop_s_dialog()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // A zenity of the test's own that writes down what it was asked to show.
        string bin = Directory.CreateDirectory(Path.Combine(_dir.Path, "bin")).FullName;
        string asked = Path.Combine(_dir.Path, "asked.txt");
        string zenity = Path.Combine(bin, "zenity");
        File.WriteAllText(zenity, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{asked}'\n");
        File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string data = Path.Combine(_dir.Path, "data");
        // The window cannot open (no display answers there): a start-up failure, told in the dialog.
        var psi = new System.Diagnostics.ProcessStartInfo(AppProcessHost.Dotnet()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppProcess.AppDll, "--data-dir", data, "--frames", "5" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ":59999";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove(CrashHandling.NoDialogVariable);
        psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        var ran = AppProcess.Finish(System.Diagnostics.Process.Start(psi)!);
        Assert.Equal(1, ran.Code);
        string[] args = File.ReadAllLines(asked);
        Assert.Contains("--error", args);
        Assert.Contains("--no-markup", args);
        string shown = string.Join("\n", args);
        Assert.Contains("Stumpvale could not start:", shown);
        Assert.Contains("the X display :59999 does not answer", shown);
        Assert.Contains(Path.Combine(data, FileLogSinks.FileName), shown);
        Assert.Contains("The window could not be opened", ran.Err);
    }

    static (int Code, string Out, string Err) RunWithCrash(string data, string frames)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(AppProcessHost.Dotnet()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppProcess.AppDll, "--headless", "--seconds", "5", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment[CrashHandling.NoDialogVariable] = "1";
        psi.Environment[Program.TestCrashVariable] = frames;
        return AppProcess.Finish(System.Diagnostics.Process.Start(psi)!);
    }
}
