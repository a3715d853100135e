using System.Globalization;
using System.Numerics;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// Plays the match through real touches: it presses on the ball's screen point and flicks towards the target
/// stump's screen point with a little random error, takes a revival as it is told (coins when it can afford them,
/// the rewarded video watched to the end, or none), and at the
/// game over writes one summary line and presses for the next match (or quits after the last one). Endless
/// matches (mode 4) are left through the pause panel after <see cref="ThrowsPerEndlessMatch"/> throws.
/// </summary>
public sealed class AutoplayBot : Component
{
    /// <summary>The fingers, set by the host that runs the bot.</summary>
    public static ITouchInput? Touches;
    /// <summary>The run in progress; made from the launch options at the first match when none is set.</summary>
    public static AutoplaySession? Session;
    /// <summary>The host opens each match itself (and picks its mode); the bot only reports the end.</summary>
    public static bool HostDrivesMatches;

    public const int ThrowsPerEndlessMatch = 25;
    /// <summary>Frames the bot waits for a video to start, and for its reward to arrive, before it asks again.</summary>
    public const int VideoPatienceFrames = 90;
    /// <summary>Asks for a video at most this often in one offer before it declines the offer.</summary>
    public const int VideoAsks = 40;
    /// <summary>Pixels the flick rises.</summary>
    public const float FlickLength = 300f;

    public SwipeScript Swipe = null!;

    enum Phase { Waiting, Flicking, Clicking }

    Phase _phase;
    float _waitUntil;
    int _step, _steps;
    Vector2 _from, _to;
    GameObject? _button;
    bool _reported, _warned;
    long _startFrame;
    float _startTime;
    int _trophiesAtStart;
    long _holdUntilFrame;
    int _videoAsks;

    protected override void Start()
    {
        Session ??= new AutoplaySession(LaunchOptions.Matches ?? 0, Console.Out);
        _startFrame = Engine.Current.FrameCount;
        _startTime = Time.time;
        _trophiesAtStart = CountTrophies();
        _waitUntil = Time.time + 0.3f;
    }

    protected override void Update()
    {
        if (Touches == null)
        {
            if (!_warned && Session is not { Finished: true }) Log.Warning("Autoplay has no touch input from its host; it does nothing");
            _warned = true;
            return;
        }
        // The match stands still under a replay; the bot waits it out rather than skip it, so that a match plays
        // the same with replays on and off.
        if (Swipe.Replay != null && Swipe.Replay.IsPlaying) return;
        switch (_phase)
        {
            case Phase.Flicking: Flick(); return;
            case Phase.Clicking: FinishClick(); return;
        }

        // A video covers the match (and pauses it): watch it to the end, then close it.
        if (HouseVideoPlayer.Current is { } video)
        {
            if (video.IsComplete)
            {
                Click("BtnAdClose");
                // The reward comes back from the network's thread; give it time before asking again.
                _holdUntilFrame = Engine.Current.FrameCount + VideoPatienceFrames;
            }
            return;
        }
        if (Engine.Current.FrameCount < _holdUntilFrame && Swipe.PanelRevive.activeSelf) return;

        if (Swipe.PanelGameOver.activeSelf) { GameOver(); return; }
        if (Swipe.PanelRevive.activeSelf) { Revive(); return; }
        _videoAsks = 0;
        if (Swipe.PanelPause != null && Swipe.PanelPause.activeSelf && !_reported) { Click("BtnResume"); return; }
        if (GameModes.Current.End == MatchEnd.Never && Swipe.Stats.Throws >= ThrowsPerEndlessMatch && !Swipe.IsResetCalled)
        {
            EndEndlessMatch();
            return;
        }

        bool ready = Swipe.CanThrowBall && !Swipe.IsResetCalled && !Swipe.IsPanelShown && !Swipe.IsRunnerReached;
        if (!ready) { _waitUntil = Time.time + GameRandom.Range(0.15f, 0.9f); return; }
        if (Time.time < _waitUntil) return;
        BeginFlick();
    }

    void BeginFlick()
    {
        var cam = Swipe.Cam;
        var ball = cam.WorldToScreenPoint(Swipe.Ball.transform.position);
        var target = Swipe.Stumps[Swipe.targetStump].transform.position + new Vector3(0, MatchScene.StumpHeight * 0.5f, 0);
        var t = cam.WorldToScreenPoint(target);
        _from = new Vector2(MathF.Round(ball.X), MathF.Round(ball.Y));
        var aim = new Vector2(t.X, t.Y) - _from;
        if (aim.Y <= 1f) aim = new Vector2(aim.X, 1f);
        aim = Vector2.Normalize(aim);
        // The error: a few pixels sideways, a little in length and in pace.
        float side = GameRandom.Range(-9f, 9f);
        float length = FlickLength * GameRandom.Range(0.9f, 1.15f);
        _to = _from + aim * length + new Vector2(side, 0);
        _steps = Math.Max(2, (int)MathF.Round(GameRandom.Range(0.14f, 0.3f) * 60f));
        _step = 0;
        Touches!.Press(_from);
        _phase = Phase.Flicking;
    }

    void Flick()
    {
        _step++;
        if (_step < _steps)
        {
            Touches!.MoveTo(Vector2.Lerp(_from, _to, _step / (float)_steps));
            return;
        }
        Touches!.Release(_to);
        _phase = Phase.Waiting;
        _waitUntil = Time.time + 0.5f;
    }

    void Revive()
    {
        switch (LaunchOptions.Revive)
        {
            case ReviveChoice.Coins:
                Click(GameConstants.TotalCoins >= Swipe.RevivalPrice ? "BtnReviveCoins" : "BtnNoThanks");
                break;
            case ReviveChoice.Video:
                if (++_videoAsks > VideoAsks)
                {
                    Log.Warning($"Autoplay: no rewarded video came after {VideoAsks} asks; it declines the revival");
                    _videoAsks = 0;
                    Click("BtnNoThanks");
                    break;
                }
                // No video yet (none loaded): the press asks for a load; ask again after a while.
                Click("BtnReviveAds");
                _holdUntilFrame = Engine.Current.FrameCount + VideoPatienceFrames;
                break;
            default:
                Click("BtnNoThanks");
                break;
        }
    }

    void GameOver()
    {
        if (!_reported)
        {
            _reported = true;
            Report();
        }
        if (Session!.Finished) { Application.Quit(); return; }
        if (!HostDrivesMatches) Click("BtnRestart");
    }

    void EndEndlessMatch()
    {
        if (!_reported)
        {
            _reported = true;
            Report();
        }
        if (Session!.Finished) { Application.Quit(); return; }
        if (HostDrivesMatches) return;
        if (Swipe.PanelPause != null && Swipe.PanelPause.activeSelf) Click("BtnPauseRestart");
        else Click("BtnPause");
    }

    void Report()
    {
        var s = Swipe.Stats;
        int n = Session!.Played + 1;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"match {n} mode={GameConstants.GameMode} score={Swipe.score} throws={s.Throws} runouts={s.RunOuts} misses={s.Misses} safes={s.Safes} revivals={s.Revivals} trophies={CountTrophies() - _trophiesAtStart} frames={Engine.Current.FrameCount - _startFrame} seconds={Time.time - _startTime:0.00}");
        Session.Add(line, s);
    }

    /// <summary>Presses the named button this frame and lets go the next, as a tap does.</summary>
    void Click(string name)
    {
        var go = GameObject.Find(name);
        if (go == null) return;
        _button = go;
        Touches!.Press(UiLayout.Center(go));
        _phase = Phase.Clicking;
    }

    void FinishClick()
    {
        if (_button != null) Touches!.Release(UiLayout.Center(_button));
        _button = null;
        _phase = Phase.Waiting;
        _waitUntil = Time.time + 0.2f;
    }

    static int CountTrophies()
    {
        int t0 = GameConstants.TrophyType, n0 = GameConstants.TrophyNumber;
        int won = 0;
        for (int type = 1; type <= TrophyCatalog.Types; type++)
            for (int number = 0; number < TrophyCatalog.PerType; number++)
            {
                GameConstants.TrophyType = type;
                GameConstants.TrophyNumber = number;
                if (GameConstants.IsTrophyUnlocked) won++;
            }
        GameConstants.TrophyType = t0;
        GameConstants.TrophyNumber = n0;
        return won;
    }

    /// <summary>
    /// Plays <paramref name="matches"/> matches of <paramref name="mode"/> (0 cycles through the modes of the table) in a
    /// headless host over the caller's services and writes one summary line a match. Returns 0 when every match finished.
    /// </summary>
    public static int RunHeadless(GameServices services, int matches, int mode, int seed, TextWriter output, long maxFramesPerMatch = 200_000)
    {
        using var host = new HeadlessHost(services, GameScenes.Register, seed: seed);
        return Play(host, matches, mode, output, maxFramesPerMatch).exitCode;
    }

    /// <summary>Plays the matches in a host the caller owns (tests read the profile afterwards).</summary>
    public static (int exitCode, AutoplaySession session) Play(HeadlessHost host, int matches, int mode, TextWriter? output, long maxFramesPerMatch = 200_000)
    {
        var session = Session = new AutoplaySession(matches, output);
        Touches = new HeadlessTouchInput(host);
        HostDrivesMatches = true;
        // What the window host builds before its first scene: "PersistantObject" with the board, the sign-in and the
        // ads, so a signed-in bot's matches reach the board as a player's do.
        host.Engine.Build(() => Online.PersistentServices.Ensure());
        try
        {
            int played = -1;
            long sinceMatch = 0;
            while (!host.Engine.QuitRequested)
            {
                if (session.Played != played)
                {
                    if (session.Finished) break;
                    // A new match: the mode is chosen as the menu would, then the scene opens afresh.
                    played = session.Played;
                    sinceMatch = 0;
                    host.Release();
                    GameConstants.GameMode = mode == 0 ? GameModes.All[played % GameModes.All.Count].Mode : mode;
                    host.LoadScene(GameScenes.Match);
                }
                host.Step(1);
                if (++sinceMatch > maxFramesPerMatch)
                {
                    output?.WriteLine($"match {session.Played + 1} did not finish within {maxFramesPerMatch} frames");
                    return (1, session);
                }
            }
            return (0, session);
        }
        finally
        {
            // What the matches left for the server goes before the run ends (or waits in the outbox for the next
            // one); the bot's hands are off meanwhile, its session over.
            Touches = null;
            Online.OnlineWork.Finish(host, TimeSpan.FromSeconds(20));
            Session = null;
            HostDrivesMatches = false;
        }
    }
}
