using System.Globalization;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.MatchShots;

/// <summary>
/// Opens a screen of the game in the real window at a given size, plays a scripted state and saves the frame.
/// Usage: MatchShots --size 540x960 --state NAME --out FILE [--mode N] [--high-contrast] [--scenery-cache auto|on|off];
/// --list prints the states. Match states play in "03_GameScreen" (mode from --mode); the menu's in "02_MainMenuScreen",
/// over an embedded board with a few rows and the in-game sign-in.
/// </summary>
public static class Program
{
    sealed class ConsoleSink : ILogSink
    {
        public void Write(LogLevel level, string message, Exception? exception)
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine($"[{level}] {message}{(exception == null ? "" : ": " + exception.Message)}");
        }
    }

    public static int Main(string[] args)
    {
        int w = 540, h = 960, mode = 1;
        string state = "tutorial", output = "shot.png";
        bool contrast = false;
        bool? cache = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--size":
                    var p = Next().Split('x');
                    w = int.Parse(p[0], CultureInfo.InvariantCulture);
                    h = int.Parse(p[1], CultureInfo.InvariantCulture);
                    break;
                case "--state": state = Next(); break;
                case "--out": output = Next(); break;
                case "--mode": mode = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--high-contrast": contrast = true; break;
                case "--list":
                    Console.WriteLine(string.Join(' ', MatchDirector.States) + " " + string.Join(' ', MenuDirector.States));
                    return 0;
                case "--scenery-cache": cache = Next() switch { "on" => true, "off" => false, _ => null }; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        bool menu = MenuDirector.States.Contains(state);
        if (state is "daily" or "daily-gameover") mode = 5;
        if (!menu && !MatchDirector.States.Contains(state)) { Console.Error.WriteLine($"unknown state {state} (see --list)"); return 2; }

        using var services = GameServices.ForTests(logSinks: [new ConsoleSink()]);
        services.Install();
        using var board = RealtimeDatabase.OpenEmbedded(services.DataDir);
        Online.Use(board, new LocalSocialLogin(services.DataDir, LocalSignInPanel.Prompt));
        GameConstants.ResetStatics();
        PlayerSettings.HighContrastTarget = contrast;
        GameRandom.Seed(7);
        FirstRun();
        GameConstants.GameMode = mode;
        GameConstants.TotalCoins = state == "revive-poor" ? 30 : state == "shop-nocoins" ? 120 : state == "shop-confirm" ? 800 : 240;
        GameConstants.ModeScores = state == "gameover-best" ? 20 : 50;
        if (menu) MenuDirector.Prepare(state, board);

        var engine = new Engine();
        IShotDirector director = menu ? new MenuDirector(state) : new MatchDirector(state);
        string first = state == "splash" ? GameScenes.Splash : menu ? GameScenes.MainMenu : GameScenes.Match;
        engine.RegisterScene(GameScenes.Splash, () => { SplashScene.Build(); Attach(director); });
        engine.RegisterScene(GameScenes.MainMenu, () => { MainMenuScene.Build(); Attach(director); });
        engine.RegisterScene(GameScenes.Match, () => { MatchScene.Build(); Attach(director); });
        AdNetworkSetup.InstallHouseNetworks();
        engine.Build(() => PersistentServices.Ensure());
        var host = new WindowHost(new WindowHostOptions
        {
            Width = w, Height = h, RememberPlacement = false, ScreenshotPath = Path.GetFullPath(output), MaxFrames = director.Frames,
            // Every frame 1/60 s of game time: the same state gives the same picture on every run.
            FixedFrameSeconds = 1f / 60f, CacheScenery = cache,
        });
        host.ScriptedTouch = true;
        director.Touch = host.Touch;
        AttractMode.Touches = new WindowDemoTouches(host);
        int code = host.Run(engine, first);
        engine.Shutdown();
        Online.Clear();
        return code;
    }

    static void Attach(IShotDirector director) => new GameObject("ShotDirector").AddComponent<ShotDirector>().Script = director;

    /// <summary>The profile as the first run leaves it, with the sound off (the shots are silent).</summary>
    static void FirstRun()
    {
        PlayerPrefs.SetInt("KWB_FirstTime_New", 1);
        PlayerPrefs.SetInt("KWB_CommFirstTime", 1);
        PlayerPrefs.SetInt(MainMenuScript.FirstCommentaryKey, 1);
        GameConstants.IsSoundEnbled = false;
        GameConstants.IsCommentaryEnabled = false;
        GameConstants.CommentaryType = 1;
        GameConstants.BallNumber = 0; GameConstants.IsBallAvailable = true; GameConstants.CurrBallNumber = 0;
        GameConstants.StumpNumber = 0; GameConstants.IsStumpAvailable = true; GameConstants.CurrStumpNumber = 0;
        GameConstants.PlayerNumber = 4; GameConstants.IsPlayerAvailable = true; GameConstants.CurrentPlayerNumber = 4;
        GameConstants.UserID = "Blank";
        GameConstants.UserName = "Blank";
        GameConstants.TotalScores = 0;
    }
}
