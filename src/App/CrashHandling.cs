using System.Text;
using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>
/// What the player is told when the game cannot start or stops on an error, and the report kept of it: one per run,
/// from the main loop's error or an error on any other thread (which ends the process).
/// </summary>
public sealed class CrashHandling
{
    /// <summary>Set (to anything) to keep every message on the console: the tests' child processes, where no one
    /// would close a dialog.</summary>
    public const string NoDialogVariable = "STUMPVALE_NO_DIALOG";

    public RecentLogLines Recent { get; } = new();
    /// <summary>The run has a window: the player may have no console, so a dialog shows the message too.</summary>
    public bool Dialog { get; init; }
    public string? DataDir { get; set; }
    /// <summary>False on a data folder this build must not write (made by a newer game).</summary>
    public bool KeepsReports { get; set; } = true;
    /// <summary>The profile, whose name, e-mail and id are taken out of a report.</summary>
    public IPreferenceStore? Profile { get; set; }

    int _reported;

    public static bool DialogsWanted(AppOptions o) => !o.Headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(NoDialogVariable));

    public void Install() => AppDomain.CurrentDomain.UnhandledException += (_, e) =>
    {
        if (e.ExceptionObject is not Exception ex) return;
        Log.Exception(ex, "The game stopped on an error on one of its threads");
        Report(ex, "an error on one of the game's threads");
    };

    string? LogFile => DataDir == null || !KeepsReports ? null : Path.Combine(DataDir, FileLogSinks.FileName);

    /// <summary>Keeps a report and tells the player; returns the report's path, or null when none could be kept.</summary>
    public string? Report(Exception error, string what)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 1) return null;
        string? report = null;
        if (DataDir != null && KeepsReports) report = new CrashReports(DataDir).Write(error, what, Recent.Lines, Personal(), DateTimeOffset.UtcNow);
        var m = new StringBuilder($"Stumpvale {ReleaseVersion.Text} stopped on an error:\n{error.GetType().Name}: {error.Message}\n");
        if (report != null) m.Append($"\nA report of it (with no personal data) is kept at\n{report}\n");
        if (LogFile != null) m.Append($"\nThe log is\n{LogFile}\n");
        FailureMessage.Show(m.ToString().TrimEnd(), Dialog);
        return report;
    }

    /// <summary>The game could not start: says why, and where the log is when there is one.</summary>
    public void StartFailed(string problem)
    {
        var m = new StringBuilder($"Stumpvale could not start:\n{problem}");
        if (LogFile != null && File.Exists(LogFile)) m.Append($"\n\nThe log is\n{LogFile}");
        // The console keeps its one line, as for any bad option.
        FailureMessage.Show(m.ToString(), Dialog, problem);
    }

    PersonalData Personal()
    {
        var p = PersonalData.OfThisUser();
        if (Profile == null) return p;
        try
        {
            if (Profile.TryGetString("KWB_PlayerName", out var name)) p.Known(name, "<name>");
            if (Profile.TryGetString("KWB_PlayerEmail", out var email)) p.Known(email, "<e-mail>");
            if (Profile.TryGetString("KWB_PlayerFBID", out var id)) p.Known(id, "<id>");
        }
        catch (Exception) { /* a broken store must not stop the report; the patterns still take out what they match */ }
        return p;
    }
}
