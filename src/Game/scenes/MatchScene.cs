using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Audio;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Game.Match.Playback;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The match scene "03_GameScreen": the ground and stands, the wicket at the world origin, the runner, the ball
/// with the match controller on it, the camera with its spawn point, and every panel of the match screen.
/// </summary>
/// <remarks>
/// Ball tuning, in metres, kilograms and seconds. A force acts for one 0.02 s physics step, so a throw leaves at
/// 350 × 0.02 / (swipe seconds × mass), and the wind adds windSpeed × 0.0015 / mass of sideways speed every 1/60 s
/// of game time from 0.05 s after the release. Both pushes scale with 1 / mass, so the bend of a throw is set by
/// its flight time alone. 0.47 kg sends the natural flick (300 px in 0.2 s) off at 74 m/s; with drag 1.1 a second
/// it crosses the 18.7 m to the wicket in 0.30 s (18 frames, a throw the eye can follow), and the strongest wind
/// (400, only at the four places nearest the wicket) bends it 1.7 m, 300 by 1.3 m, 200 by 0.85 m: a sideways swipe
/// of 150, 120 and 80 px puts it back. A gentle flick (0.8 s) dies at 15 m. The stumps are heavy (1.8 kg) and
/// damped (5 a second) so a struck one is knocked back a metre or three, not across the ground, and the light
/// bails fly. Measured in the headless host: tests/Stumpvale.Tests/Match/ThrowTuningTests.cs.
/// </remarks>
public static class MatchScene
{
    public const float BallMass = 0.47f;
    public const float BallDrag = 1.1f;
    public const float BallRadius = 0.036f;
    /// <summary>The spawn point in the camera's frame: ahead of it and low, so the ball rests at the bottom centre.</summary>
    public static readonly Vector3 SpawnInCamera = new(0f, -0.38f, 1.5f);
    public const float StumpHeight = 0.71f;
    public const float StumpRadius = 0.019f;
    public const float StumpMass = 1.8f;
    public const float StumpDrag = 5f;
    public static readonly float[] StumpX = [-0.1143f, 0f, 0.1143f];
    public const float PoppingCrease = 1.22f;

    public static void Build() => Build(null);

    /// <summary>The match scene; with <paramref name="watch"/>, a recorded match played back in it instead of the player.</summary>
    public static void Build(MatchWatch? watch)
    {
        var light = new GameObject("Directional Light");
        light.transform.rotation = MathUtil.FromEuler(new Vector3(50f, -30f, 0f));
        light.AddComponent<Light>().intensity = 1.1f;

        var stadium = Stadium.Build();
        MatchWorld.Ground();
        var (stumps, bursts) = MatchWorld.Wicket();
        var runner = MatchWorld.Runner();
        var (cam, spawn) = MatchWorld.CameraAndSpawn();
        var ball = MatchWorld.Ball(spawn);

        for (int i = 0; i < stadium.Crowds.Count; i++)
        {
            var uv = stadium.Crowds[i].gameObject.AddComponent<UVAnimation>();
            uv.textureMatrix = stadium.CrowdSheet;
            uv.timeBetweenFrames = 0.1f;
            uv.minStartDelay = 0.2f;
            uv.maxStartDelay = 1.2f;
            uv.animateCrowd = true;
        }

        var music = new GameObject("BGMusic");
        var bg = music.AddComponent<AudioSource>();
        bg.clip = AudioLibrary.Music("match");
        bg.loop = true;
        bg.volume = 0.5f;
        ChannelVolume.On(bg, SoundChannel.Music, 0.5f);

        var swipe = ball.AddComponent<SwipeScript>();
        if (watch != null)
        {
            swipe.Playback = watch.Playback;
            watch.Swipe = swipe;
        }
        swipe.PE_StumpHit = bursts;
        swipe.BGSound = bg;
        swipe.Tex_Balls = new Texture2D[BallDesigns.Count];
        for (int i = 0; i < BallDesigns.Count; i++) swipe.Tex_Balls[i] = BallDesigns.Texture(i);
        swipe.Tex_Stumps = new Texture2D[StumpDesigns.Count];
        for (int i = 0; i < StumpDesigns.Count; i++) swipe.Tex_Stumps[i] = StumpDesigns.Texture(i);
        swipe.Runner = runner.Root;
        swipe.RunnerBody = runner.Body;
        swipe.RunnerFace = runner.Face;
        swipe.AllBatsMen = BatsMenCatalog.Default;
        swipe.Cam = cam;
        swipe.Ball = ball;
        swipe.BallMesh = ball.transform.Find("BallMesh")!.gameObject;
        swipe.BallTrail = ball.GetComponent<TrailRenderer>();
        swipe.BallSpawnPoint = spawn;
        swipe.Stumps = stumps;
        swipe.targetStumpMat = stumps[1].GetComponent<Renderer>()!.material;

        var capture = ScreenshotShare.Build();

        var canvas = UiKit.Canvas("Canvas");
        TargetMarking.Build(canvas.transform, swipe, runner.Root);
        var hud = MatchHud.Build(canvas.transform, swipe);
        var popUps = OutPopups.Build(canvas.transform, swipe);
        MissCardPanel.Build(canvas.transform, swipe);
        TutorialPanel.Build(canvas.transform, swipe);
        RevivalPanel.Build(canvas.transform, swipe);
        GameOverPanel.Build(canvas.transform, swipe, capture);
        CoinBalance.Build(canvas.transform, swipe);
        if (GameModes.Current.ChoosesWind) PracticeWindControl.Build(canvas.transform, swipe);
        SettingsScreen? settings = null;
        PausePanel.Build(canvas.transform, swipe, () => settings?.Show());
        settings = SettingsPanel.Build(canvas.transform, swipe.HandleMusic, swipe.HandleCommentary, swipe.RefreshSwitchFaces);
        var bodies = new GameObject[1 + stumps.Length];
        bodies[0] = ball;
        for (int i = 0; i < stumps.Length; i++) bodies[1 + i] = stumps[i];
        ReplayPanel.Build(canvas.transform, swipe, bodies, runner.Root.transform);
        // The out call would cover the wicket in the replay's picture, and the display showed through its bars.
        swipe.Replay!.Hidden = [popUps, hud];
        swipe.Replay.PutAway = new GameObject[bursts.Length];
        for (int i = 0; i < bursts.Length; i++) swipe.Replay.PutAway[i] = bursts[i].gameObject;
        var punch = cam.gameObject.AddComponent<HitPunch>();
        punch.Cam = cam;
        punch.Enabled = !PlayerSettings.ReducedMotion;
        punch.Replay = swipe.Replay;
        swipe.CamPunch = punch;
        SharedPieces.Build(canvas.transform);
        var keys = new GameObject("MatchKeys");
        // A match played back pauses where its record does; the keys are the watcher's.
        if (watch == null)
        {
            keys.AddComponent<MatchKeys>().Swipe = swipe;
            keys.GetComponent<MatchKeys>()!.Settings = settings;
        }
        keys.AddComponent<FullScreenKey>();

        if (watch != null)
        {
            WatchPanel.Build(canvas.transform, watch);
            return;
        }
        if (AttractMode.IsDemo) DemoOverlay.Build(canvas.transform);
        if (LaunchOptions.Autoplay || AutoplayBot.Session != null || AttractMode.IsDemo)
            new GameObject("AutoplayBot").AddComponent<AutoplayBot>().Swipe = swipe;
    }
}
