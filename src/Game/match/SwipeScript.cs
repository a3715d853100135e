using System.Numerics;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// Runs the match: it sits on the ball, so its own orientation is the throw frame and the ball's contacts reach
/// it. This file holds the match data and what happens when the scene opens; the other parts of the class hold
/// the throw, the runner, the scoring, the reset between throws and the end of the match.
/// </summary>
public sealed partial class SwipeScript : Component
{
    /// <summary>A request for a rewarded video; no arguments, multicast.</summary>
    public delegate void HandleAds();

    // ---- scene references and match state, in the order the match data is described ----

    public ParticleSystem[] PE_StumpHit = [];
    public static event HandleAds? ShowAdmobRewardedAd;
    public AudioSource? BGSound;
    public GameObject[] BtnSounds = [];
    public GameObject[] BtnCommSfx = [];
    public Texture2D[] Tex_Balls = [];
    public Texture2D[] Tex_Stumps = [];
    public GameObject Runner = null!;
    public GameObject RunnerBody = null!, RunnerFace = null!;
    public BatsMenDetails AllBatsMen = new();
    public GameObject PanelTutorial = null!;
    public GameObject PanelGameOver = null!;
    public GameObject[] PanelWind = [];
    public GameObject PanelWindText = null!;
    public GameObject PanelTimer = null!;
    public GameObject PanelRevive = null!;
    public GameObject PanelTotalCoins = null!;
    public Animator PopUpMiss = null!;
    public Animator[] PopUpHit = [];
    public Animator PanelHitScore = null!;
    public Text TxtHitScore = null!;
    public int hitPopNumber;
    public Text TxtReviveAds = null!, TxtReviveCoins = null!;
    public bool IsPanelShown;
    public Text TxtTimer = null!;
    public Camera Cam = null!;
    public GameObject Ball = null!;
    public GameObject BallMesh = null!;
    public TrailRenderer? BallTrail;
    public GameObject BallSpawnPoint = null!;
    public GameObject[] UIBalls = [];
    public Text TxtDirection = null!;
    public Text TxtScore = null!;
    public Text TxtCurrScore = null!;
    public GameObject TxtHS = null!;
    public Text TxtTotalCoins = null!;
    public GameObject[] Stumps = [];
    public Material? normalStumpsMat;
    public Material? targetStumpMat;
    public Vector2 startPos, endPos, direction;
    public float touchTimeStart, touchTimeFinish, timeInterval;
    public float ballSpeed = 350f;
    public float windSpeed;
    public Rigidbody rb = null!;
    public bool IsBallTouched;
    public bool IsBallThrown;
    public bool IsHitStumps;
    public bool IsResetCalled;
    public bool IsRunnerSafe;
    public bool CanThrowBall = true;
    public int continuousHitCounter;
    public int windCounter;
    public int windIndex;
    public int swingCounter;
    public int stumpHitCounter;
    public Vector3[] StumpsPos = new Vector3[5];
    public int curCamPos;
    public Vector3[] camPositions =
    [
        new(3, 1, -20), new(3, 1, 20), new(-3, 1, -20), new(-3, 1, 20),
        new(-20, 1, 30), new(20, 1, 30), new(-15, 1, -20), new(15, 1, -20),
        new(8, 1, -25), new(-4, 1, -20), new(-4, 1, 20), new(-4, 1, -12),
        new(-8, 1, -25), new(4, 1, -20), new(4, 1, 20), new(4, 1, -12),
    ];
    public float smoothSpeed = 2f;
    public Vector3 TargetPosition;
    public int targetStump = 1;
    public int score;
    public int timer = 60;
    public int ballCount;
    public GameObject? AudManager;
    public bool IsRunComplete;
    public bool IsRunning;
    public int revivalFactor = 2;
    public bool IsGameStarted;
    public bool IsRunnerReached;

    // ---- additions of this build ----

    /// <summary>The pause panel; shown by <see cref="HandlePanel"/> and when the window loses focus during play.</summary>
    public GameObject? PanelPause;
    /// <summary>The game-over step has run in this match: a second call pays and awards nothing.</summary>
    public bool IsGameOver;
    /// <summary>What happened in this match, for the autoplay summary and the soak.</summary>
    public readonly MatchStats Stats = new();
    /// <summary>What the throw in flight did: speed, where it crossed the wicket's line, the wind's part.</summary>
    public readonly ThrowReadout Readout = new();
    /// <summary>The camera's punch at a run-out.</summary>
    public HitPunch? CamPunch;
    /// <summary>The card that explains a miss.</summary>
    public MissCard? PanelMissCard;
    /// <summary>The slow-motion replay shown after a run-out; the match stands still while it plays.</summary>
    public RunOutReplay? Replay;

    bool IsReplayPlaying => Replay != null && Replay.IsPlaying;
    /// <summary>Where the camera places, the targets and the winds of the attempts are drawn from.</summary>
    public AttemptDraws Draws = AttemptDraws.Shared;
    /// <summary>The token of the server's seed the attempts draw from; null when they draw from anything else.</summary>
    public string? DrawSeedToken;
    /// <summary>This match's game over paid and counted (false for a daily challenge already counted today).</summary>
    public bool IsCounted = true;
    /// <summary>The wind practice plays with; the schedule unless the player picked another.</summary>
    public WindChoice PracticeWind = WindChoice.Schedule;

    /// <summary>The target stump's colour with the high-contrast setting (its marker takes it too): a yellow that stands off any grass, sky or crowd.</summary>
    public static readonly Color HighContrastTargetColor = Color.FromBytes(255, 230, 0);

    /// <summary>The point the ball and the camera always face: the wicket.</summary>
    public static readonly Vector3 WorldOrigin = Vector3.Zero;

    // The parts the match's work is cut into: each keeps its own state and reads and sets the match's fields above.
    readonly BallFlight _flight;
    readonly ThrowInput _input;
    readonly AttemptLife _attempt;
    readonly MatchCounters _counters;
    readonly BatsmanRun _runner;
    readonly RecordKeeper _record;
    readonly WindSchedule _wind;
    readonly TimeTrialClock _clock;

    public SwipeScript()
    {
        _flight = new BallFlight(this);
        _input = new ThrowInput(this, _flight);
        _counters = new MatchCounters(this);
        _runner = new BatsmanRun(this);
        _wind = new WindSchedule(this);
        _attempt = new AttemptLife(this, _counters, _runner, _wind);
        _record = new RecordKeeper(this);
        _clock = new TimeTrialClock(this);
    }

    bool _subscribed;

    // ---- set-up ----

    /// <summary>At creation: the time scale, the runner's clothes, the audio manager and the switch faces.</summary>
    protected override void Awake()
    {
        Log.Info(GameConstants.CurrentPlayerNumber + " = Current Player");
        Time.timeScale = 1f;

        if (Playback != null) SetUpPlayback(Playback);
        else
        {
            var mode = Rules = GameModes.Current;
            if (mode.DrawsFromDate)
            {
                var day = DailyChallenge.Today;
                Day = day;
                Draws = AttemptDraws.Seeded(DailyChallenge.SeedOf(day));
                IsCounted = !DailyChallenge.IsCountedToday;
                Log.Info($"Daily challenge of {DailyChallenge.DayText(day)}" + (IsCounted ? "" : ": already counted today, this one is practice"));
            }
            else if (mode.KeepsBest && !Frontend.AttractMode.IsDemo && Platform.Online.Matches?.TakeSeed() is { } seed)
            {
                // Online, the attempts draw from a seed the server handed out, so that the match counts there.
                Draws = AttemptDraws.Seeded(seed.Seed);
                DrawSeedToken = seed.Token;
            }
            if (mode.ChoosesWind) PracticeWind = WindChoice.Stored;
            // A demonstration pays and counts nothing (and its writes never reach the profile); nor is it recorded.
            if (Frontend.AttractMode.IsDemo) IsCounted = false;
            else StartRecording();
        }

        int player = GameConstants.CurrentPlayerNumber;
        var batsmen = AllBatsMen.batsMens;
        if (player >= 0 && player < batsmen.Count)
        {
            SetMainTexture(RunnerBody, batsmen[player].texBody);
            SetMainTexture(RunnerFace, batsmen[player].texFace);
        }
        else Log.Warning($"No batsman number {player} to dress the runner; he keeps the scene's clothes");
        _runner.UseAnimator(Runner != null ? Runner.GetComponent<Animator>() : null);
        if (Runner == null) Log.Warning("The match has no runner; nobody runs");

        AudManager = GameObject.Find("AudioManager");
        if (AudManager == null) Log.Warning("The match has no \"AudioManager\"; it plays no commentary or effects");

        bool sound = GameConstants.IsSoundEnbled;
        if (BGSound != null)
        {
            if (sound) BGSound.Play();
            else BGSound.Pause();
        }
        ShowFaces(BtnSounds, sound);
        ShowFaces(BtnCommSfx, GameConstants.IsCommentaryEnabled);
    }

    /// <summary>At the first frame: the ball and stump designs, the wicket's places, the mode's pieces, the reward event.</summary>
    protected override void Start()
    {
        var body = Ball != null ? Ball.GetComponent<Rigidbody>() : null;
        if (body == null)
        {
            // Nothing can be thrown: stand down once, with the reason, rather than fail in every frame.
            Log.Error("The match has no ball with a rigid body; it cannot be played");
            enabled = false;
            return;
        }
        rb = body;
        _attempt.UseBallSphere(body.gameObject.GetComponent<SphereCollider>());

        int ballDesign = GameConstants.CurrBallNumber;
        if (ballDesign >= 0 && ballDesign < Tex_Balls.Length) SetMainTexture(BallMesh, Tex_Balls[ballDesign]);
        else Log.Warning($"No ball design {ballDesign}; the ball keeps the scene's look");

        int stumpDesign = GameConstants.CurrStumpNumber;
        bool haveStumpDesign = stumpDesign >= 0 && stumpDesign < Tex_Stumps.Length;
        if (!haveStumpDesign) Log.Warning($"No stump design {stumpDesign}; the wicket keeps the scene's look");
        var rules = Rules;
        for (int i = 0; i < Stumps.Length; i++)
        {
            if (haveStumpDesign) SetMainTexture(Stumps[i], Tex_Stumps[stumpDesign]);
            if (i < StumpsPos.Length) StumpsPos[i] = Stumps[i].transform.localPosition;
            if (rules.OnlyTargetStands) Stumps[i].SetActive(false);
            if (rules.LosesBalls && i <= 2 && i < UIBalls.Length) UIBalls[i].SetActive(true);
        }
        normalStumpsMat = Stumps.Length > 0 ? RendererOf(Stumps[0])?.material : null;
        if (PlayerSettings.HighContrastTarget && targetStumpMat != null)
        {
            // One flat colour that no stump design, the ground or the light can match.
            targetStumpMat.mainTexture = null;
            targetStumpMat.color = HighContrastTargetColor;
            targetStumpMat.lit = false;
        }

        if (rules.OnlyTargetStands) Stumps[targetStump].SetActive(true);
        if (rules.HasClock)
        {
            Show(PanelTimer, true);
            timer = rules.ClockSeconds;
            StartCoroutine(HandleTimeTrialTimer());
        }

        body.transform.LookAt(WorldOrigin);

        // A match played back takes its revivals from the record, never from an ad.
        if (Playback != null) return;
        HandleAdNetworks.IsUserRewarded += RevivedFromAds;
        _subscribed = true;
    }

    /// <summary>Hides the tutorial and lets the runner run. Called by the tutorial's close control and by the first throw.</summary>
    public void CloseTutAndStartGame()
    {
        // The first throw closes it as part of the throw; only the tutorial's own control is an operation of its own.
        if (!IsGameStarted && !_releasing) RecordOp(MatchEventKind.CloseTutorial);
        Show(PanelTutorial, false);
        IsGameStarted = true;
    }

    /// <summary>The first throw closes the tutorial as part of itself (no operation of its own is recorded).</summary>
    internal void StartFromThrow()
    {
        _releasing = true;
        CloseTutAndStartGame();
        _releasing = false;
    }

    /// <summary>The touch is read before the frame's physics steps, so a release moves the ball in this frame.</summary>
    protected override void EarlyUpdate()
    {
        _record.EarlyFrame();
        Playback?.Reached(OpStage.BeforeTouch);
        // Under the replay a tap only skips it; nothing may be pressed or thrown.
        if (!IsReplayPlaying) HandleTouch();
        Playback?.Reached(OpStage.AfterTouch);
    }

    /// <summary>Every frame: the runner, then the wind.</summary>
    protected override void Update()
    {
        _record.UpdateFrame();
        // The replay moves the runner and the ball to their recorded places; nothing may read them as live.
        if (!IsReplayPlaying)
        {
            if (IsGameStarted) HandleRunner();
            WindPush();
        }
        Playback?.Reached(OpStage.AfterRunner);
    }

    protected override void OnDestroy()
    {
        // A practice match ends when the player leaves it, by whatever way.
        FinishLeftMatch();
        // Leaving the scene by any way other than the menu or restart controls must not leave a dead listener.
        Unsubscribe();
    }

    /// <summary>Whether the revival offer or the game-over panel is up (the pause must not touch them).</summary>
    bool IsEndPanelUp => IsReviveOffered || IsGameOver || (PanelGameOver != null && PanelGameOver.activeSelf);

    void Unsubscribe()
    {
        if (!_subscribed) return;
        HandleAdNetworks.IsUserRewarded -= RevivedFromAds;
        _subscribed = false;
    }
}
