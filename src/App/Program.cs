using Stumpvale.Game.Frontend;
using System.Globalization;
using Stumpvale.Game;
using Stumpvale.Game.Match;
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
        if (options.PrefsWriteTest is { } t) return RunPrefsWriteTest(t);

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
        if (!DataDirCheck.TryPrepare(o.DataDir, out string dataDir, out string problem))
        {
            Console.Error.WriteLine($"stumpvale: {problem} (see --help)");
            return 2;
        }
        using var instance = InstanceLock.TryTake(dataDir);
        if (instance == null)
        {
            InstanceLock.AskHolderToShow(dataDir);
            Console.Error.WriteLine($"stumpvale: another Stumpvale is already running on the data folder {dataDir}; close it first, or give another folder with --data-dir");
            return InstanceLock.InUseExitCode;
        }
        using var console = FileLogSinks.Console(o.Verbose);
        using var file = FileLogSinks.File(dataDir);
        ILogSink[] sinks = [console, file];
        foreach (var s in sinks) Log.AddSink(s);
        IPreferenceStore? prefs = null;
        try
        {
            var services = new DesktopApplicationServices(dataDir);
            Log.Info($"Stumpvale {services.Version} on {services.Platform}; data folder {dataDir}");
            if (instance.Unguarded) Log.Warning($"The data folder {dataDir} cannot hold the lock file {InstanceLock.FileName}; a second game on it would not be refused");

            var settings = SettingsFile.LoadOrCreate(dataDir);
            GameSettings.Current = settings;
            services.AllowedLinkSchemes = [.. settings.AllowedLinkSchemes];
            prefs = OpenPrefs(dataDir);
            using var online = new OnlineSetup(dataDir, o.Server ?? settings.URL_DB, settings.LoginTimeoutSeconds, services.OpenUrl);
            online.Install();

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
            // The bot plays in the match scene; without a scene asked for, it goes straight there.
            string firstScene = o.Scene ?? (o.Autoplay ? GameScenes.Match : GameScenes.Splash);
            PlayerPrefs.Use(prefs);
            StartupProfile.BeforeFirstScene(firstScene);
            if (o.Autoplay && o.Headless)
                return AutoplayBot.RunHeadless(o.Matches ?? 1, o.Mode ?? 0, o.Seed ?? Random.Shared.Next(), Console.Out, prefs, dataDir, logSinks: sinks);

            return o.Headless
                ? RunHeadless(o, dataDir, prefs, services.Version, sinks, firstScene)
                : RunWindow(o, services, prefs, firstScene, instance);
        }
        catch (Exception ex)
        {
            // The console gets one line, the log file the whole trace.
            Log.Exception(ex, "The game stopped on an error");
            return 1;
        }
        finally
        {
            prefs?.Dispose();
            foreach (var s in sinks) Log.RemoveSink(s);
        }
    }

    static int RunWindow(AppOptions o, DesktopApplicationServices services, IPreferenceStore prefs, string firstScene, InstanceLock instance)
    {
        var engine = new Engine();
        Application.SetServices(services);
        PlayerPrefs.Use(prefs);
        UiEvents.Attach(engine);
        GameScenes.Register(engine);
        if (o.Seed is int seed) GameRandom.Seed(seed);
        var host = new WindowHost(new WindowHostOptions
        {
            ScreenshotPath = o.Screenshot == null ? null : Path.GetFullPath(o.Screenshot),
            MaxFrames = o.Frames ?? 0,
            MaxSeconds = o.Seconds ?? 0,
        });
        services.QuitRequested += () => Log.Info("Quit asked for");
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

    // Without a window links and quit are recorded, not carried out: a simulation must not open a browser.
    static int RunHeadless(AppOptions o, string dataDir, IPreferenceStore prefs, string version, ILogSink[] sinks, string firstScene)
    {
        // The store belongs to Run, which disposes it; the host would too, which is harmless.
        using var host = new HeadlessHost(GameScenes.Register, prefs, dataDir, frameTime: HeadlessFrameTime,
            seed: o.Seed ?? Random.Shared.Next());
        host.App.Version = version;
        host.Audio.KeepRecords = false;
        // The host starts its log afresh; the console and the file go back on.
        foreach (var s in sinks) Log.AddSink(s);

        long limit = o.Frames ?? (o.Seconds is float sec ? (long)MathF.Ceiling(sec / HeadlessFrameTime - 1e-4f) : long.MaxValue);
        AttractMode.Touches = new HeadlessDemoTouches(host);
        host.LoadScene(firstScene);
        long frames = 0;
        while (frames < limit && !host.Engine.QuitRequested)
        {
            host.Step(1);
            frames++;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Headless run ended after {frames} frames ({frames * HeadlessFrameTime:0.00} s) in {host.Engine.ActiveScene?.name}{(host.Engine.QuitRequested ? ", the game quit" : "")}"));
        return 0;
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

    // Writes one preference, says so, then keeps writing until it is killed: the test kills it mid-write and
    // checks that the reported write survived and the file is sound.
    static int RunPrefsWriteTest(PrefsWriteTest t)
    {
        using var store = new SqlitePreferenceStore(t.Path);
        if (int.TryParse(t.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) store.SetInt(t.Key, n);
        else store.SetString(t.Key, t.Value);
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        for (int i = 0; ; i++) store.SetInt("churn", i);
    }
}
