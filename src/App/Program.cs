using System.Globalization;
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

        try
        {
            return Run(options);
        }
        catch (Exception ex)
        {
            // Before the log is up (the data folder cannot be made): one line, no trace.
            Console.Error.WriteLine($"stumpvale: {ex.Message}");
            return 1;
        }
    }

    static int Run(AppOptions o)
    {
        // The splash picture is drawn while the log, the settings and the window are being opened.
        if (!o.Headless && o.Scene is null or GameScenes.Splash && !o.Autoplay) SplashArt.Prepare();
        // The window opens first, unseen until the first scene is drawn: it takes longer than anything else at
        // start-up (a good part of a second on a software renderer). Meanwhile a worker checks the data folder, takes
        // its lock, starts the log (what the window logs before is kept for it) and builds the services: the
        // settings, the profile file and the audio device each take tens of milliseconds the first time.
        Log.HoldUntilSinks();
        var windowOpen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var starting = Task.Run(() => Start(o, windowOpen.Task));
        var window = o.Headless ? null : MakeWindow(o);
        try { window?.Open(); }
        finally { windowOpen.SetResult(); }
        var start = starting.GetAwaiter().GetResult();
        if (start.Problem != null)
        {
            Console.Error.WriteLine(start.Problem);
            return start.ExitCode;
        }
        string dataDir = start.DataDir!;
        ILogSink[] sinks = start.Sinks!;
        using var instance = start.Instance!;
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
        try
        {
            services.Install();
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

            return window == null ? RunHeadless(o, services, firstScene) : RunWindow(o, window, settings, firstScene, instance);
        }
        catch (Exception ex)
        {
            // The console gets one line, the log file the whole trace.
            Log.Exception(ex, "The game stopped on an error");
            return 1;
        }
    }

    sealed record Started(string? Problem, int ExitCode, string? DataDir = null, InstanceLock? Instance = null, ILogSink[]? Sinks = null,
        Task<(GameServices, GameSettings)>? Building = null);

    /// <summary>The data folder checked and locked, the log started on it, the services set building.</summary>
    static Started Start(AppOptions o, Task windowOpen)
    {
        if (!DataDirCheck.TryPrepare(o.DataDir, out string dataDir, out string problem))
            return new Started($"stumpvale: {problem} (see --help)", 2);
        var instance = InstanceLock.TryTake(dataDir);
        if (instance == null)
        {
            InstanceLock.AskHolderToShow(dataDir);
            return new Started($"stumpvale: another Stumpvale is already running on the data folder {dataDir}; close it first, or give another folder with --data-dir",
                InstanceLock.InUseExitCode);
        }
        // The log's outputs are set up on its own thread.
        ILogSink[] sinks = [QueuedLogSink.Making(() => FileLogSinks.Console(o.Verbose), () => FileLogSinks.File(dataDir))];
        Log.UseSinks(sinks);
        return new Started(null, 0, dataDir, instance, sinks, Task.Run(() => BuildServices(o, dataDir, sinks, windowOpen)));
    }

    /// <summary>
    /// The one place the game's services are built from the options: the log first (so what follows can report),
    /// the settings, then the store, the application services, the audio device (real or headless; the sound card
    /// opens once <paramref name="windowOpen"/> is done) and the online services (the board, the sign-in and the
    /// ranks: embedded, or the server the settings name).
    /// </summary>
    static (GameServices services, GameSettings settings) BuildServices(AppOptions o, string dataDir, ILogSink[] sinks, Task windowOpen)
    {
        // The profile file opens on a worker while the settings are read: each takes tens of milliseconds the
        // first time (the SQLite library and the JSON reader are loaded then), and neither needs the other.
        var prefs = Task.Run(() => OpenPrefs(dataDir));
        var desktop = new DesktopApplicationServices(dataDir);
        Log.Info($"Stumpvale {desktop.Version} on {desktop.Platform}; data folder {dataDir}");
        var settings = SettingsFile.LoadOrCreate(dataDir);
        GameSettings.Current = settings;
        // Without a window links and quit are recorded, not carried out: a simulation must not open a browser.
        IApplicationServices app = o.Headless ? new HeadlessApplicationServices(dataDir) { Version = desktop.Version } : desktop;
        var online = new OnlineSetup(dataDir, o.Server ?? settings.URL_DB, settings.LoginTimeoutSeconds, app.OpenUrl);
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

    static WindowHost MakeWindow(AppOptions o) => new(new WindowHostOptions
    {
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
        while (frames < limit && !host.Engine.QuitRequested)
        {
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
