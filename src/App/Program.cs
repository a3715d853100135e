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
        string dataDir = DataFolder.Prepare(o.DataDir);
        using var services = BuildServices(o, dataDir);
        try
        {
            services.Install();
            var settings = SettingsFile.LoadOrCreate(dataDir);
            GameSettings.Current = settings;
            if (services.Application is DesktopApplicationServices desktop)
            {
                desktop.AllowedLinkSchemes = [.. settings.AllowedLinkSchemes];
                desktop.QuitRequested += () => Log.Info("Quit asked for");
            }

            LaunchOptions.Mode = o.Mode;
            // The mode is chosen before any scene starts, as the menu would choose it.
            if (o.Mode is int mode) GameConstants.GameMode = mode;
            LaunchOptions.Scene = o.Scene;
            LaunchOptions.Seed = o.Seed;
            LaunchOptions.Autoplay = o.Autoplay;
            LaunchOptions.Matches = o.Matches;
            LaunchOptions.Headless = o.Headless;
            // The bot plays in the match scene; without a scene asked for, it goes straight there.
            string firstScene = o.Scene ?? (o.Autoplay ? GameScenes.Match : GameScenes.Splash);
            if (o.Autoplay && o.Headless)
                return AutoplayBot.RunHeadless(services, o.Matches ?? 1, o.Mode ?? 0, o.Seed ?? Random.Shared.Next(), Console.Out);

            return o.Headless ? RunHeadless(o, services, firstScene) : RunWindow(o, firstScene);
        }
        catch (Exception ex)
        {
            // The console gets one line, the log file the whole trace.
            Log.Exception(ex, "The game stopped on an error");
            return 1;
        }
    }

    /// <summary>
    /// The one place the game's services are built from the options: the log first (so what follows can report),
    /// then the store, the application services and the audio device, real or headless.
    /// </summary>
    static GameServices BuildServices(AppOptions o, string dataDir)
    {
        ILogSink[] sinks = [FileLogSinks.Console(), FileLogSinks.File(dataDir)];
        Log.UseSinks(sinks);
        var desktop = new DesktopApplicationServices(dataDir);
        Log.Info($"Stumpvale {desktop.Version} on {desktop.Platform}; data folder {dataDir}");
        return new GameServices
        {
            DataDir = dataDir,
            LogSinks = sinks,
            Preferences = OpenPrefs(dataDir),
            // Without a window links and quit are recorded, not carried out: a simulation must not open a browser.
            Application = o.Headless ? new HeadlessApplicationServices(dataDir) { Version = desktop.Version } : desktop,
            Audio = o.Headless ? new RecordingAudioDevice { KeepRecords = false } : AudioOutput.OpenSoundCard(),
        };
    }

    static int RunWindow(AppOptions o, string firstScene)
    {
        var engine = new Engine();
        GameScenes.Register(engine);
        if (o.Seed is int seed) GameRandom.Seed(seed);
        var host = new WindowHost(new WindowHostOptions
        {
            ScreenshotPath = o.Screenshot == null ? null : Path.GetFullPath(o.Screenshot),
            MaxFrames = o.Frames ?? 0,
            MaxSeconds = o.Seconds ?? 0,
        });
        if (o.Autoplay)
        {
            host.ScriptedTouch = true;
            AutoplayBot.Touches = new TrackerTouchInput(host.Touch);
        }
        return host.Run(engine, firstScene);
    }

    static int RunHeadless(AppOptions o, GameServices services, string firstScene)
    {
        using var host = new HeadlessHost(services, GameScenes.Register, frameTime: HeadlessFrameTime, seed: o.Seed ?? Random.Shared.Next());
        long limit = o.Frames ?? (o.Seconds is float sec ? (long)MathF.Ceiling(sec / HeadlessFrameTime - 1e-4f) : long.MaxValue);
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
            return new MemoryPreferenceStore();
        }
    }
}
