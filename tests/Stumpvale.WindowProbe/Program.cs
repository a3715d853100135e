using System.Globalization;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.WindowProbe;

/// <summary>
/// Runs one of the game's scenes in the real window for a number of frames, saves the last frame, and prints one
/// line: frames, frames per second, CPU ms per frame, steady-state bytes allocated per frame and the distinct
/// colours of the saved picture. Usage: probe [--scene NAME] [--frames N] [--fps N] [--screenshot FILE] [--no-msaa | --msaa] [--size WxH]
/// [--real-time] [--capture-at N] [--scenery-cache on|off] [--fixed-frame] [--move-camera-at N] (multisampling off or on; else
/// off on a software renderer; the scenery's picture kept or not, else kept on a software renderer; the main camera moved to
/// another place at frame N). Each frame advances the game by 1/fps s, so the picture of frame N is the same on a slow
/// machine and a fast one (--fixed-frame says so again); --real-time follows the wall clock as the game does.
/// --capture-at N takes the screenshot key's dated capture (F12) at frame N and adds its size and colours to the line.
/// </summary>
public static class Program
{
    sealed class ConsoleSink : ILogSink
    {
        public void Write(LogLevel level, string message, Exception? exception) =>
            Console.Error.WriteLine($"[{level}] {message}{(exception == null ? "" : ": " + exception.Message)}");
    }

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--share-copy")
        {
            Log.AddSink(new ConsoleSink());
            return ClipboardProbe.Run(args[1]);
        }
        int frames = 30, fps = 60, width = 540, height = 960;
        bool realTime = false;
        int captureAt = 0;
        var msaa = MsaaMode.Auto;
        bool? cache = null;
        bool fixedFrame = false;
        int moveAt = 0;
        string scene = GameScenes.Splash;
        string shot = Path.Combine(Path.GetTempPath(), "stumpvale-probe.png");
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--fps": fps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = Next(); break;
                case "--no-msaa": msaa = MsaaMode.Off; break;
                case "--msaa": msaa = MsaaMode.On; break;
                case "--real-time": realTime = true; break;
                case "--capture-at": captureAt = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--scenery-cache": cache = Next() == "on"; break;
                case "--fixed-frame": fixedFrame = true; break;
                case "--move-camera-at": moveAt = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--size":
                    var wh = Next().Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        // Test services (a memory profile, a temporary folder, silent audio), with the log on the console.
        using var services = GameServices.ForTests(logSinks: [new ConsoleSink()]);
        services.Install();
        // The game's embedded board and local sign-in, as the game runs them with no server set.
        using var board = RealtimeDatabase.OpenEmbedded(services.DataDir);
        Online.Use(board, new LocalSocialLogin(services.DataDir, Stumpvale.Game.Online.LocalSignInPanel.Prompt));
        if (File.Exists(shot)) File.Delete(shot);

        GameConstants.ResetStatics();
        // Two runs of fixed frames draw the same only with the same draws (the crowd's start delays, say).
        if (fixedFrame) GameRandom.Seed(7);
        var engine = new Engine();
        GameScenes.Register(engine);
        if (captureAt > 0)
        {
            Action build = scene switch
            {
                GameScenes.MainMenu => () => MainMenuScene.Build(),
                GameScenes.Match => MatchScene.Build,
                _ => throw new ArgumentException("--capture-at needs the menu or the match: the splash has no screenshot key"),
            };
            engine.RegisterScene(scene, () => { build(); new GameObject("ProbeCapture").AddComponent<CaptureAt>().Frame = captureAt; });
        }
        if (moveAt > 0) SceneManager.sceneLoaded += _ => new GameObject("CameraMover").AddComponent<CameraMover>().AtFrame = moveAt;
        var host = new WindowHost(new WindowHostOptions
        {
            Width = width, Height = height, RememberPlacement = false, MaxFrames = frames, TargetFps = fps, ScreenshotPath = shot, Msaa = msaa,
            CacheScenery = cache, FixedFrameSeconds = realTime && !fixedFrame ? 0 : 1f / Math.Max(1, fps),
        });
        int code = host.Run(engine, scene);
        engine.Shutdown();
        Online.Clear();
        if (code != 0) return code;

        var s = host.LastRun;
        int colours = File.Exists(shot) ? DistinctColours(shot) : 0;
        string captured = "";
        if (captureAt > 0)
        {
            // The dated capture the screenshot key saved in the data folder, if any.
            var file = Directory.GetFiles(services.DataDir, "*_screenshot.png").OrderBy(File.GetLastWriteTimeUtc).LastOrDefault();
            var (w, h) = file == null ? (0, 0) : Size(file);
            captured = string.Create(CultureInfo.InvariantCulture, $" capture_size={w}x{h} capture_colours={(file == null ? 0 : DistinctColours(file))}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames={s.Frames} fps={s.FramesPerSecond:F1} steady_fps={s.SteadyFramesPerSecond:F1} cpu_ms_per_frame={s.CpuMsPerFrame:F2} work_ms_per_frame={s.WorkMsPerFrame:F2} steady_bytes_per_frame={s.SteadyBytesPerFrame:F1} colours={colours}{captured} screenshot={shot}"));
        return 0;
    }

    static (int w, int h) Size(string path)
    {
        var img = Raylib.LoadImage(path);
        var size = (img.Width, img.Height);
        Raylib.UnloadImage(img);
        return size;
    }

    /// <summary>Presses the screenshot key's capture (what F12 does) at a frame of the scene.</summary>
    sealed class CaptureAt : Component
    {
        public int Frame;
        int _seen;

        protected override void Update()
        {
            if (++_seen == Frame) GameObject.Find(ScreenshotShare.Name)?.GetComponent<Stumpvale.Game.Frontend.Test>()?.Screenshot();
        }
    }

    /// <summary>Puts the main camera at another place, facing the middle of the ground, at a given frame.</summary>
    sealed class CameraMover : Component
    {
        public int AtFrame;
        int _frame;

        protected override void Update()
        {
            if (++_frame != AtFrame || Camera.main is not { } cam) return;
            cam.transform.position = new System.Numerics.Vector3(-15, 1, -20);
            cam.transform.LookAt(System.Numerics.Vector3.Zero);
        }
    }

    static unsafe int DistinctColours(string path)
    {
        var img = Raylib.LoadImage(path);
        if (img.Width == 0) return 0;
        var px = Raylib.LoadImageColors(img);
        var seen = new HashSet<int>();
        for (int i = 0; i < img.Width * img.Height; i++)
        {
            var c = px[i];
            seen.Add(c.R << 16 | c.G << 8 | c.B);
        }
        Raylib.UnloadImageColors(px);
        Raylib.UnloadImage(img);
        return seen.Count;
    }
}
