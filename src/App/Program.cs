using System.Globalization;
using System.Runtime.InteropServices;
using Stumpvale.Game;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.App;

public static class Program
{
    public const string PrefsFileName = "prefs.db";
    public const float HeadlessFrameTime = 1f / 60f;
    /// <summary>A test's hook: the headless loop fails after this many frames.</summary>
    public const string TestCrashVariable = "STUMPVALE_TEST_CRASH_AT_FRAME";

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"stumpvale: {parsed.Error} (see --help)");
            return 2;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"Stumpvale {ReleaseVersion.Text}");
            return 0;
        }
        if (options.Verify.Count > 0) return VerifyCommand.Run(options.Verify, options.Contacts, Console.Out);

        var crash = new CrashHandling { Dialog = CrashHandling.DialogsWanted(options) };
        crash.Install();
        try
        {
            return Run(options, crash);
        }
        catch (Exception ex)
        {
            // Before the services are up: what the player is told, and a report when the data folder is known.
            crash.Report(ex, "starting");
            return 1;
        }
    }

    static int Run(AppOptions o, CrashHandling crash)
    {
        Stumpvale.Game.Match.Recording.MatchRecord? replay = null;
        if (o.Replay != null)
        {
            var (record, problem) = ReplayCommand.Load(o.Replay);
            if (problem != null)
            {
                Console.Error.WriteLine($"stumpvale: {problem}");
                return 2;
            }
            replay = record;
        }
        // The splash picture is drawn while the log, the settings and the window are being opened.
        if (!o.Headless && o.Scene is null or GameScenes.Splash && !o.Autoplay) SplashArt.Prepare();
        // The window opens first, unseen until the first scene is drawn: it takes longer than anything else at
        // start-up (a good part of a second on a software renderer). Meanwhile a worker checks the data folder, takes
        // its lock, starts the log (what the window logs before is kept for it) and builds the services: the
        // settings, the profile file and the audio device each take tens of milliseconds the first time.
        Log.HoldUntilSinks();
        // The log's first line says which build wrote it.
        Log.Info($"Stumpvale {ReleaseVersion.Text} ({RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.OSDescription})");
        var windowOpen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var starting = Task.Run(() => Start(o, windowOpen.Task, crash));
        var window = o.Headless ? null : MakeWindow(o, replay);
        bool opened = true;
        try { opened = window?.Open() ?? true; }
        finally { windowOpen.SetResult(); }
        var start = starting.GetAwaiter().GetResult();
        if (start.Problem != null)
        {
            // Another game on the folder is brought forward instead: that one is no failure to show.
            if (start.ExitCode == InstanceLock.InUseExitCode) Console.Error.WriteLine(start.Problem);
            else crash.StartFailed(start.Problem);
            return start.ExitCode;
        }
        string dataDir = start.DataDir!;
        ILogSink[] sinks = start.Sinks!;
        using var instance = start.Instance!;
        using var scratch = start.Scratch;
        var building = start.Building!;
        GameServices services;
        GameSettings settings;
        try { (services, settings) = building.GetAwaiter().GetResult(); }
        catch
        {
            // The services own the log once built; without them, what was logged is written out here.
            foreach (var s in sinks) (s as IDisposable)?.Dispose();
            throw;
        }
        using var _ = services;
        crash.Profile = services.Preferences;
        try
        {
            services.Install();
            if (!opened)
            {
                string why = crash.Recent.LastError is { } line && line.IndexOf("] ", StringComparison.Ordinal) is int at and > 0 ? line[(at + 2)..] : "no window could be opened";
                crash.StartFailed(why);
                return 1;
            }
            LaunchOptions.Notice = start.Notice;
            if (instance.Unguarded) Log.Warning($"The data folder {dataDir} cannot hold the lock file {InstanceLock.FileName}; a second game on it would not be refused");
            if (services.Application is DesktopApplicationServices desktop)
            {
                desktop.AllowedLinkSchemes = [.. settings.AllowedLinkSchemes];
                desktop.QuitRequested += () => Log.Info("Quit asked for");
            }
            ShareSheet.Options = new ShareSheetOptions
            {
                WebTargets = settings.ShareTargets,
                PicturesFolder = settings.PicturesFolder,
                Platform = services.Application.Platform,
            };

            LaunchOptions.Mode = o.Mode;
            // The mode is chosen before any scene starts, as the menu would choose it.
            if (o.Mode is int mode) GameConstants.GameMode = mode;
            LaunchOptions.Scene = o.Scene;
            LaunchOptions.Seed = o.Seed;
            LaunchOptions.Date = o.Date;
            LaunchOptions.Autoplay = o.Autoplay;
            // The bot plays one match unless told otherwise, in the window as headless.
            LaunchOptions.Matches = o.Matches ?? (o.Autoplay ? 1 : null);
            LaunchOptions.Headless = o.Headless;
            LaunchOptions.Revive = o.Revive;
            // The bot plays in the match scene; without a scene asked for, it goes straight there.
            string firstScene = o.Scene ?? (o.Autoplay ? GameScenes.Match : GameScenes.Splash);
            StartupProfile.BeforeFirstScene(firstScene);
            PlayerSettings.ApplyAtStart();
            if (o.Autoplay && o.Headless)
                return AutoplayBot.RunHeadless(services, o.Matches ?? 1, o.Mode ?? 0, o.Seed ?? Random.Shared.Next(), Console.Out);

            if (window == null) return RunHeadless(o, services, firstScene);
            if (replay != null)
            {
                window.Options.Msaa = Antialiasing(settings.Antialiasing);
                return ReplayCommand.Run(window, replay);
            }
            // A match from the leaderboard is watched in a window of its own.
            MatchViewer.Use(file => ReplayLauncher.Start(file, dataDir));
            // Nothing of a folder this build must not write is written at the end either.
            if (start.ReadOnly) window.Options.RememberPlacement = false;
            int code = RunWindow(o, window, settings, firstScene, instance);
            if (window.Failure is { } failure) crash.Report(failure, "playing");
            return code;
        }
        catch (Exception ex)
        {
            // The console gets one line, the log file the whole trace, the player a message and the data folder a report.
            Log.Exception(ex, "The game stopped on an error");
            crash.Report(ex, "playing");
            return 1;
        }
    }

    sealed record Started(string? Problem, int ExitCode, string? DataDir = null, InstanceLock? Instance = null, ILogSink[]? Sinks = null,
        Task<(GameServices, GameSettings)>? Building = null, string? Notice = null, ScratchFolder? Scratch = null, bool ReadOnly = false);

    /// <summary>
    /// The data folder checked, locked and brought to this build's format (or found newer, and then left as it is),
    /// the log started on it, the services set building.
    /// </summary>
    static Started Start(AppOptions o, Task windowOpen, CrashHandling crash)
    {
        if (!DataDirCheck.TryPrepare(o.DataDir, out string dataDir, out string problem))
            return new Started($"{problem} (see --help)", 2);
        // Before anything is opened there: a folder of an earlier version is readable by every user.
        try { PrivateDataFolder.Tighten(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"The data folder {dataDir} could not be made private: {ex.Message}"); }
        var format = DataFolderFormat.Inspect(dataDir);
        bool readOnly = format.Kind == DataFolderFormat.Kind.Newer;
        var instance = InstanceLock.TryTake(dataDir, create: !readOnly);
        if (instance == null)
        {
            InstanceLock.AskHolderToShow(dataDir);
            return new Started($"stumpvale: another Stumpvale is already running on the data folder {dataDir}; close it first, or give another folder with --data-dir",
                InstanceLock.InUseExitCode);
        }
        crash.DataDir = dataDir;
        crash.KeepsReports = !readOnly;
        var notices = new List<string>();
        ScratchFolder? scratch = null;
        ILogSink[] sinks;
        // The log's outputs are set up on its own thread.
        if (readOnly)
        {
            sinks = [QueuedLogSink.Making(() => FileLogSinks.Console(o.Verbose)), crash.Recent];
            Log.UseSinks(sinks);
            Log.Warning($"The data folder {dataDir} was made by a newer Stumpvale (its format is {format.Format}; this build, {ReleaseVersion.Text}, knows up to {DataFolderFormat.Current}): "
                + "it is played without writing anything there, and nothing of this run is kept; update Stumpvale to play on it again");
            notices.Add($"This data folder was made by a newer Stumpvale.\nThis one ({ReleaseVersion.Text}) plays without saving anything to it:\nupdate Stumpvale to keep your progress.");
            // The online services keep their files (a board, a sign-in) in a folder of this run's, started from copies.
            scratch = ScratchFolder.CopyOf(dataDir, [SqliteRealtimeStore.FileName, SqliteRealtimeStore.FileName + "-wal"]);
        }
        else
        {
            sinks = [QueuedLogSink.Making(() => FileLogSinks.Console(o.Verbose), () => FileLogSinks.File(dataDir)), crash.Recent];
            Log.UseSinks(sinks);
            DataFolderFormat.MoveForward(dataDir, format);
            var reports = new CrashReports(dataDir);
            if (reports.Unseen() is { } report)
            {
                Log.Warning($"Stumpvale stopped on an error last time; its report is kept at {report}");
                notices.Add($"Stumpvale stopped on an error last time.\nA report of it is kept at\n{report}");
                reports.MarkSeen(report);
            }
        }
        string onlineDir = scratch?.Path ?? dataDir;
        return new Started(null, 0, dataDir, instance, sinks, Task.Run(() => BuildServices(o, dataDir, onlineDir, readOnly, sinks, windowOpen)),
            notices.Count == 0 ? null : string.Join("\n\n", notices), scratch, readOnly);
    }

    /// <summary>
    /// The one place the game's services are built from the options: the log first (so what follows can report),
    /// the settings, then the store, the application services, the audio device (real or headless; the sound card
    /// opens once <paramref name="windowOpen"/> is done) and the online services (the board, the sign-in and the
    /// ranks: embedded, or the server the settings name).
    /// </summary>
    /// <param name="onlineDir">Where the online services keep their files: the data folder, or a folder of the run's
    /// own when the data folder must not be written (<paramref name="readOnly"/>).</param>
    static (GameServices services, GameSettings settings) BuildServices(AppOptions o, string dataDir, string onlineDir, bool readOnly, ILogSink[] sinks, Task windowOpen)
    {
        // The profile file opens on a worker while the settings are read: each takes tens of milliseconds the
        // first time (the SQLite library and the JSON reader are loaded then), and neither needs the other.
        var prefs = Task.Run(() => readOnly ? SqlitePreferenceStore.OpenReadOnly(Path.Combine(dataDir, PrefsFileName)) : OpenPrefs(dataDir));
        var desktop = new DesktopApplicationServices(dataDir);
        Log.Info($"Running on {desktop.Platform}; data folder {dataDir}");
        var settings = SettingsFile.LoadOrCreate(dataDir, write: !readOnly);
        // A folder this build must not write keeps no match records either.
        if (readOnly) settings = settings with { KeepMatches = 0 };
        GameSettings.Current = settings;
        // Without a window links and quit are recorded, not carried out: a simulation must not open a browser.
        IApplicationServices app = o.Headless ? new HeadlessApplicationServices(dataDir) { Version = desktop.Version } : desktop;
        var online = new OnlineSetup(onlineDir, o.Server ?? settings.URL_DB, settings.LoginTimeoutSeconds, app.OpenUrl);
        if (readOnly) (online.Matches as IDisposable)?.Dispose();
        return (new GameServices
        {
            DataDir = dataDir,
            LogSinks = sinks,
            Preferences = prefs.GetAwaiter().GetResult(),
            Application = app,
            Audio = o.Headless ? new RecordingAudioDevice { KeepRecords = false } : AudioOutput.OpenSoundCard(after: windowOpen),
            Database = online.Database,
            Login = online.Login,
            Ranks = online.Ranks,
            // A folder this build must not write keeps no matches to send: the player is signed out for the run anyway.
            Matches = readOnly ? null : online.Matches,
            Analytics = online.Analytics,
            Messaging = online.Analytics,
        }, settings);
    }

    static MsaaMode Antialiasing(string setting)
    {
        switch (setting.Trim().ToLowerInvariant())
        {
            case "on": return MsaaMode.On;
            case "off": return MsaaMode.Off;
            case "auto": return MsaaMode.Auto;
            default:
                Log.Warning($"Setting Antialiasing \"{setting}\" is not auto, on or off; using auto");
                return MsaaMode.Auto;
        }
    }

    // A recorded match opens at the size it was played at (its touches and the camera's rays are in its pixels),
    // and leaves the remembered size and place of the game's window alone.
    static WindowHost MakeWindow(AppOptions o, Stumpvale.Game.Match.Recording.MatchRecord? replay) => new(new WindowHostOptions
    {
        Width = replay?.ScreenWidth ?? 0,
        Height = replay?.ScreenHeight ?? 0,
        RememberPlacement = replay == null,
        Title = replay == null ? "Stumpvale" : "Stumpvale: a recorded match",
        ScreenshotPath = o.Screenshot == null ? null : Path.GetFullPath(o.Screenshot),
        MaxFrames = o.Frames ?? 0,
        MaxSeconds = o.Seconds ?? 0,
        FrameLogPath = o.FrameLog == null ? null : Path.GetFullPath(o.FrameLog),
        FrameLogWatch = o.FrameLog == null ? null : "Ball",
        TargetFps = o.Fps ?? 60,
    });

    static int RunWindow(AppOptions o, WindowHost host, GameSettings settings, string firstScene, InstanceLock instance)
    {
        var engine = new Engine();
        GameScenes.Register(engine);
        if (o.Seed is int seed) GameRandom.Seed(seed);
        StartLongLived(engine);
        // The window opened before the settings were read; multisampling, if they ask for it, opens it again.
        host.Options.Msaa = Antialiasing(settings.Antialiasing);
        // A second start on this folder was refused: show this window to the player who tried it.
        instance.ShowRequested += () => MainThread.Post(host.BringToFront);
        if (o.Autoplay)
        {
            host.ScriptedTouch = true;
            AutoplayBot.Touches = new TrackerTouchInput(host.Touch);
        }
        else AttractMode.Touches = new WindowDemoTouches(host);
        return host.Run(engine, firstScene);
    }

    static int RunHeadless(AppOptions o, GameServices services, string firstScene)
    {
        float frameTime = o.Fps is int fps ? 1f / fps : HeadlessFrameTime;
        using var host = new HeadlessHost(services, GameScenes.Register, frameTime: frameTime, seed: o.Seed ?? Random.Shared.Next());
        StartLongLived(host.Engine);
        long limit = o.Frames ?? (o.Seconds is float sec ? (long)MathF.Ceiling(sec / frameTime - 1e-4f) : long.MaxValue);
        if (o.FrameLog != null) host.StartFrameLog("Ball");
        AttractMode.Touches = new HeadlessDemoTouches(host);
        host.LoadScene(firstScene);
        long frames = 0;
        // For the tests of what a crash leaves: the loop fails after that many frames.
        long crashAt = long.TryParse(Environment.GetEnvironmentVariable(TestCrashVariable), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
        while (frames < limit && !host.Engine.QuitRequested)
        {
            if (frames == crashAt) throw new InvalidOperationException($"A crash forced by {TestCrashVariable} after {frames} frames");
            host.Step(1);
            frames++;
        }
        if (o.FrameLog != null) host.WriteFrameLog(Path.GetFullPath(o.FrameLog));
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Headless run ended after {frames} frames ({frames * frameTime:0.00} s) in {host.Engine.ActiveScene?.name}{(host.Engine.QuitRequested ? ", the game quit" : "")}"));
        return 0;
    }

    // The surviving object (board, login, ads) is made before the first scene, whichever it is; the splash finds it.
    static void StartLongLived(Engine engine)
    {
        AdNetworkSetup.InstallHouseNetworks();
        engine.Build(() => PersistentServices.Ensure());
    }

    static IPreferenceStore OpenPrefs(string dataDir)
    {
        var path = Path.Combine(dataDir, PrefsFileName);
        try
        {
            return new SqlitePreferenceStore(path);
        }
        catch (Exception ex)
        {
            // The game still starts; it says plainly that nothing of this run will be kept.
            Log.Exception(ex, $"Cannot open the preference store {path}; this run keeps its progress in memory only");
            return new MemoryPreferenceStore { IsSaving = false };
        }
    }
}
