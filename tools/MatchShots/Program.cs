using System.Globalization;
using System.Numerics;
using Stumpvale.Game;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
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

/// <summary>A scripted state: what to do at which frame, and the frame the picture is taken at.</summary>
public interface IShotDirector
{
    TouchTracker Touch { get; set; }
    int Frames { get; }
    void Frame(int f);
}

public sealed class ShotDirector : Component
{
    public IShotDirector Script = null!;
    static int _frame;

    protected override void Update() => Script.Frame(++_frame);
}

/// <summary>Finds and presses the game's own objects, as a player's clicks would.</summary>
static class Press
{
    public static GameObject? Find(string name) => Engine.Current.FindAny(name);

    public static void Click(string name)
    {
        var b = Find(name)?.GetComponent<Button>();
        if (b == null) { Console.Error.WriteLine($"no button {name}"); return; }
        b.onClick.Invoke();
    }
}

public sealed class MatchDirector(string state) : IShotDirector
{
    public static readonly string[] States =
    [
        "tutorial", "aim-wind", "flight", "hit", "replay", "miss", "clock", "revive", "revive-poor", "gameover", "gameover-best",
        "lost-ball", "pause", "match-settings", "practice-wind", "share-gameover", "daily", "daily-gameover", "ad-video", "pause-focus",
    ];

    public TouchTracker Touch { get; set; } = null!;

    public int Frames => state switch
    {
        "tutorial" => 40,
        "aim-wind" => 40,
        "flight" => 30 + 12 + 10,
        "hit" => 30 + 12 + 22,
        "replay" => 30 + 12 + 63 + 40,
        "miss" => 30 + 12 + 63 + 20,
        "clock" => 30 + 90,
        "revive" or "revive-poor" => 40,
        "gameover" or "gameover-best" => 40,
        "share-gameover" => 60,
        "lost-ball" => 30 + 12 + 63 + 40,
        "practice-wind" => 40,
        "ad-video" => 70,
        _ => 40,
    };

    Vector2 _from, _to;
    SwipeScript? _s;

    public void Frame(int f)
    {
        _s ??= GameObject.Find("Ball")?.GetComponent<SwipeScript>();
        if (_s == null) return;
        var s = _s;
        if (f == 20 && state != "tutorial") s.CloseTutAndStartGame();
        switch (state)
        {
            case "aim-wind":
                if (f == 25)
                {
                    s.windIndex = 2;
                    s.windSpeed = 400;
                    s.PanelWind[2].SetActive(true);
                    s.PanelWindText.SetActive(true);
                }
                break;
            case "flight" or "hit" or "replay":
                Flick(f, s, 0);
                break;
            case "miss" or "lost-ball":
                if (f == 25) { s.windIndex = 1; s.windSpeed = 300; }
                Flick(f, s, 0);
                break;
            case "clock":
                if (f == 25) s.timer = 10;
                break;
            case "revive" or "revive-poor":
                if (f == 25) { s.score = 37; s.ballCount = 3; for (int i = 0; i < 3; i++) s.UIBalls[i].SetActive(false); s.ShowRevivalPanel(); }
                break;
            case "gameover" or "gameover-best" or "share-gameover":
                if (f == 25) { s.score = 42; s.Stats.RunOuts = 9; s.revivalFactor = 0; s.ShowRevivalPanel(); }
                if (f == 35 && state == "share-gameover") Press.Click("BtnShare");
                break;
            case "pause" or "pause-focus":
                if (f == 25) s.HandlePanel(true);
                if (f == 27 && state == "pause-focus" && Press.Find("BtnResume")?.GetComponent<Button>() is { } resume) Engine.Current.Ui.ShowFocus(resume);
                break;
            case "match-settings":
                if (f == 25) s.HandlePanel(true);
                if (f == 27) Press.Click("BtnPauseSettings");
                break;
            case "practice-wind":
                if (f == 25) Press.Click("BtnWindPick");
                break;
            case "daily-gameover":
                if (f == 25) { s.score = 42; s.Stats.RunOuts = 9; s.revivalFactor = 0; s.ShowRevivalPanel(); }
                break;
            case "ad-video":
                if (f == 25) s.ShowRevivalPanel();
                if (f == 30) Press.Click("BtnReviveAds");
                break;
            case "demo-miss":
                break;
        }
    }

    void Flick(int f, SwipeScript s, float dx)
    {
        if (f == 30)
        {
            var b = s.Cam.WorldToScreenPoint(s.Ball.transform.position);
            _from = new Vector2(MathF.Round(b.X), MathF.Round(b.Y));
            _to = _from + new Vector2(dx, Screen.height * 0.31f);
            Touch.Down(_from);
        }
        else if (f > 30 && f < 42) Touch.Move(Vector2.Lerp(_from, _to, (f - 30) / 12f));
        else if (f == 42) Touch.Up(_to);
    }
}

public sealed class MenuDirector(string state) : IShotDirector
{
    public static readonly string[] States =
    [
        "splash", "menu", "exit", "settings", "shop-balls", "shop-stumps", "shop-batsmen", "shop-confirm", "shop-nocoins", "shop-toast",
        "trophies", "trophy-detail", "leaderboard", "leaderboard-today", "leaderboard-watch", "login", "signin", "signin-wait", "noconnection", "share", "focus", "demo-miss",
    ];

    public TouchTracker Touch { get; set; } = null!;

    public int Frames => state switch
    {
        "splash" => 60,
        "shop-toast" => 60,
        "leaderboard" or "leaderboard-today" or "leaderboard-watch" => 90,
        "share" => 70,
        "demo-miss" => 75,
        _ => 50,
    };

    /// <summary>The board's rows, and a signed-in player for the board's own states.</summary>
    public static void Prepare(string state, RealtimeDatabase board)
    {
        // Some rows with a verified match behind them, as a server's marks say: their play buttons.
        if (state == "leaderboard-watch") Online.UseMatches(new ShownMarks(["p2", "p5", "me-1", "p11"]));
        if (state is "leaderboard" or "leaderboard-today" or "leaderboard-watch")
        {
            GameConstants.UserID = "me-1";
            GameConstants.UserName = "Sam Fielder";
            GameConstants.IsFBLinked = true;
            GameConstants.IsNewPlayer = false;
        }
        var list = new System.Text.Json.Nodes.JsonArray();
        string[] names = ["Ava Stone", "Ben Okafor", "Chloe Park", "Dev Raman", "Eli Hart", "Fay Moss", "Gus Lin", "Hana Ito", "Ivo Petrov", "Jo Reyes", "Sam Fielder", "Kai Nolan"];
        for (int i = 0; i < names.Length; i++)
        {
            string id = names[i] == "Sam Fielder" ? "me-1" : "p" + i;
            list.Add(new System.Text.Json.Nodes.JsonObject { ["score"] = 400 + i * 137, ["name"] = names[i], ["email"] = id + "@example.com", ["id"] = id });
        }
        board.Child(HandleLB.BoardKey).RunTransaction(_ => TransactionResult.Success(list)).GetAwaiter().GetResult();
    }

    public void Frame(int f)
    {
        if (state == "splash") return;
        switch (state)
        {
            case "exit":
                if (f == 20) Press.Find("PanelExitPopUp")?.SetActive(true);
                break;
            case "settings":
                if (f == 20) Press.Click("BtnSettings");
                break;
            case "shop-balls" or "shop-confirm" or "shop-nocoins":
                if (f == 10) Press.Click("BtnShop");
                if (f == 30 && state == "shop-confirm") Press.Click("Ball_1");
                if (f == 30 && state == "shop-nocoins") Press.Click("Ball_4");
                break;
            case "shop-stumps":
                if (f == 10) Press.Click("BtnShop");
                if (f == 12) Press.Click("BtnTabSTUMPS");
                break;
            case "shop-batsmen":
                if (f == 10) Press.Click("BtnShop");
                if (f == 12) Press.Click("BtnTabBATSMEN");
                break;
            case "shop-toast":
                if (f == 10) Press.Click("BtnShop");
                if (f == 30) GameConstants.CheckTrophyUnlocked(1, 1);
                break;
            case "trophies":
                if (f == 20) Press.Click("BtnTrophies");
                break;
            case "trophy-detail":
                if (f == 20) Press.Click("BtnTrophies");
                if (f == 25) Press.Click("Trophy_2");
                break;
            case "leaderboard":
                if (f == 40) Press.Click("BtnLeaderboard");
                break;
            case "leaderboard-watch":
                if (f == 40) Press.Click("BtnLeaderboard");
                break;
            case "leaderboard-today":
                if (f == 40) Press.Click("BtnLeaderboard");
                if (f == 45) Press.Click("BtnTabToday");
                break;
            case "login":
                if (f == 20) Press.Click("BtnLeaderboard");
                break;
            case "signin" or "signin-wait":
                if (f == 20) Press.Click("BtnLeaderboard");
                if (f == 25) Press.Click("BtnLogin");
                if (f == 35 && state == "signin")
                {
                    var field = Press.Find("FieldName")?.GetComponent<InputField>();
                    if (field != null) { field.text = "Sam Fielder"; field.Show(); Engine.Current.Ui.Focus(field); }
                }
                if (f == 35 && state == "signin-wait") Press.Find(LocalSignInPanel.PanelName)?.SetActive(false);
                break;
            case "noconnection":
                if (f == 20) Press.Find("PanelNoInternet")?.SetActive(true);
                break;
            case "share":
                if (f == 20) Press.Find(ScreenshotShare.Name)?.GetComponent<Test>()?.Screenshot();
                break;
            case "demo-miss":
                if (f == 10) AttractMode.BeginDemo();
                if (f == 70 && GameObject.Find("Ball")?.GetComponent<SwipeScript>() is { } s) s.PanelMissCard?.Show(s.Readout, 200f);
                break;
            case "focus":
                if (f == 20 && Press.Find("BtnMode2")?.GetComponent<Button>() is { } card) Engine.Current.Ui.ShowFocus(card);
                break;
        }
    }
}

/// <summary>A server's verified marks for the board's shots: a match behind each of the given players' rows.</summary>
sealed class ShownMarks(string[] withMatch) : IMatchService
{
    public MatchSeed? TakeSeed() => null;
    public void PrepareSeed() { }
    public Task<(string? Ticket, SubmissionResult? Failure)> TicketAsync(DateOnly day, CancellationToken cancel = default) => Task.FromResult<(string?, SubmissionResult?)>((null, null));
    public Task<SubmissionResult> SubmitAsync(byte[] record, string? seedToken, string? ticket, CancellationToken cancel = default) => Task.FromResult(SubmissionResult.Refused("shots"));
    public Task<BoardMarks?> MarksAsync(string key, CancellationToken cancel = default) =>
        Task.FromResult<BoardMarks?>(new BoardMarks(key, 1, withMatch.ToDictionary(id => id, id => new RowMark(true, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id)))))));
    public Task<byte[]?> RecordAsync(string id, CancellationToken cancel = default) => Task.FromResult<byte[]?>(null);
}
