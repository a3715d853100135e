using System.Globalization;
using System.Numerics;
using Stumpvale.Game;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.MatchShots;

/// <summary>
/// Opens the match in the real window at a given size, plays a scripted state and saves the frame.
/// Usage: MatchShots --size 540x960 --state NAME --out FILE [--mode N] [--high-contrast] [--scenery-cache auto|on|off]
/// States: tutorial, aim-wind, flight, hit, replay, miss, clock, revive, revive-poor, gameover, lost-ball.
/// </summary>
public static class Program
{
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
                case "--scenery-cache": cache = Next() switch { "on" => true, "off" => false, _ => null }; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var data = Path.Combine(Path.GetTempPath(), "stumpvale-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        Application.SetServices(new HeadlessApplicationServices(data));
        PlayerPrefs.Use(new MemoryPreferenceStore());
        PlayerSettings.HighContrastTarget = contrast;
        GameRandom.Seed(7);
        GameConstants.GameMode = mode;
        GameConstants.IsSoundEnbled = false;
        GameConstants.TotalCoins = state == "revive-poor" ? 30 : 240;
        GameConstants.GameMode = mode;
        GameConstants.ModeScores = 20;

        var engine = new Engine();
        var director = new Director(state);
        engine.RegisterScene(GameScenes.Match, () =>
        {
            MatchScene.Build();
            new GameObject("ShotDirector").AddComponent<ShotDirector>().Script = director;
        });
        var host = new WindowHost(new WindowHostOptions
        {
            Width = w, Height = h, ScreenshotPath = Path.GetFullPath(output), MaxFrames = director.Frames,
            // Every frame 1/60 s of game time: the same state gives the same picture on every run.
            FixedFrameSeconds = 1f / 60f, CacheScenery = cache,
        });
        host.ScriptedTouch = true;
        director.Touch = host.Touch;
        int code = host.Run(engine, GameScenes.Match);
        engine.Shutdown();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return code;
    }
}

/// <summary>What to do at which frame for one state, and the frame the picture is taken at.</summary>
public sealed class Director(string state)
{
    public TouchTracker Touch = null!;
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
        "gameover" => 40,
        "lost-ball" => 30 + 12 + 63 + 40,
        _ => 30,
    };

    Vector2 _from, _to;

    public void Frame(int f, SwipeScript s)
    {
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
            case "gameover":
                if (f == 25) { s.score = 42; s.Stats.RunOuts = 9; s.revivalFactor = 0; s.ShowRevivalPanel(); }
                break;
        }
    }

    void Flick(int f, SwipeScript s, float dx)
    {
        if (f == 30)
        {
            var b = s.Cam.WorldToScreenPoint(s.Ball.transform.position);
            _from = new Vector2(MathF.Round(b.X), MathF.Round(b.Y));
            _to = _from + new Vector2(dx, 300);
            Touch.Down(_from);
        }
        else if (f > 30 && f < 42) Touch.Move(Vector2.Lerp(_from, _to, (f - 30) / 12f));
        else if (f == 42) Touch.Up(_to);
    }
}

public sealed class ShotDirector : Component
{
    public Director Script = null!;
    SwipeScript? _swipe;
    int _frame;

    protected override void Update()
    {
        _swipe ??= GameObject.Find("Ball")?.GetComponent<SwipeScript>();
        if (_swipe != null) Script.Frame(++_frame, _swipe);
    }
}
