using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Audio;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The match scene "03_GameScreen": the ground and stands, the wicket at the world origin, the runner, the ball
/// with the match controller on it, the camera with its spawn point, and every panel of the match screen.
/// </summary>
/// <remarks>
/// Ball tuning, in metres, kilograms and seconds. A force acts for one 0.02 s physics step, so a throw leaves at
/// 350 × 0.02 / (swipe seconds × mass), and the wind adds windSpeed × 0.0015 / mass of sideways speed every
/// rendered frame (60 a second) from 0.05 s after the release. Both pushes scale with 1 / mass, so the bend of a
/// throw is set by its flight time alone: the strongest wind (400) bends a throw that flies 0.1 s by about 0.2 m
/// and one that flies 0.13 s by 0.5 m, and a slower throw by metres. So the natural flick (300 px in 0.2 s) has
/// to cross the 18.7 m from the spawn point to the wicket in about 0.12 s, and the mass follows: 0.18 kg gives
/// 194 m/s, which arrives after 0.117 s at 133 m/s and is bent by 0.32 m (measured in the headless host; 0.2 m
/// for a 0.15 s flick). Drag 3 a second keeps a gentle flick (300 px in 0.8 s, 49 m/s) from ever covering the
/// distance: its reach in the air is 49 / 3 = 16 m, and it lands and stops at 14.9 m. The ball has a real ball's
/// size (0.036 m radius), the ground is metres, and the camera places stand 20 to 36 m from the wicket.
/// </remarks>
public static class MatchScene
{
    public const float BallMass = 0.18f;
    public const float BallDrag = 3f;
    public const float BallRadius = 0.036f;
    /// <summary>The spawn point in the camera's frame: ahead of it and low, so the ball rests at the bottom centre.</summary>
    public static readonly Vector3 SpawnInCamera = new(0f, -0.38f, 1.5f);
    public const float StumpHeight = 0.71f;
    public const float StumpRadius = 0.019f;
    public static readonly float[] StumpX = [-0.1143f, 0f, 0.1143f];
    public const float PoppingCrease = 1.22f;

    static AnimatorController? _boolPopup, _streakPopup, _coinPulse;

    public static void Build()
    {
        var light = new GameObject("Directional Light");
        light.transform.rotation = MathUtil.FromEuler(new Vector3(50f, -30f, 0f));
        light.AddComponent<Light>().intensity = 1.1f;

        var stadium = Stadium.Build();
        BuildGroundCollider();
        var (stumps, bursts) = BuildWicket();
        var runner = BuildRunner();
        var (cam, spawn) = BuildCamera();
        var ball = BuildBall(spawn);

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

        var swipe = ball.AddComponent<SwipeScript>();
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

        var canvas = UiKit.Canvas("Canvas");
        BuildHud(canvas.transform, swipe);
        BuildPopups(canvas.transform, swipe);
        BuildTutorial(canvas.transform, swipe);
        BuildRevive(canvas.transform, swipe);
        BuildGameOver(canvas.transform, swipe);
        BuildCoins(canvas.transform, swipe);
        BuildPause(canvas.transform, swipe);
        SharedPieces.Build(canvas.transform);

        if (LaunchOptions.Autoplay || AutoplayBot.Session != null)
            new GameObject("AutoplayBot").AddComponent<AutoplayBot>().Swipe = swipe;
    }

    // ---- world ----

    static void BuildGroundCollider()
    {
        // The stadium draws the grass; this is what the ball and the wicket stand on (its top at y = 0).
        var ground = new GameObject("GroundCollider") { tag = "Ground" };
        ground.transform.position = new Vector3(0, -0.5f, 10f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(200f, 1f, 200f);
        box.friction = 0.6f;
        box.bounciness = 0.3f;
    }

    static (GameObject[] pieces, ParticleSystem[] bursts) BuildWicket()
    {
        var wicket = new GameObject("Wicket");
        var stumpMat = SceneKit.Mat("StumpMat", Color.white);
        var targetMat = SceneKit.Mat("TargetStumpMat", Color.FromBytes(255, 120, 60));
        string[] names = ["Stump_Off", "Stump_Middle", "Stump_Leg"];
        var pieces = new GameObject[5];
        var bursts = new ParticleSystem[3];
        for (int i = 0; i < 3; i++)
        {
            // The first target is the middle stump, and it starts marked.
            var mat = i == 1 ? targetMat : stumpMat;
            var s = SceneKit.Shape(names[i], SceneKit.CylinderMesh, mat, new Vector3(StumpX[i], StumpHeight / 2, 0),
                new Vector3(StumpRadius * 2, StumpHeight, StumpRadius * 2), wicket.transform);
            s.tag = SwipeScript.StumpsTag;
            s.GetComponent<MeshRenderer>()!.castBlobShadow = true;
            // A square post rather than a round one: the bails then rest on flat tops and push straight down.
            // On round rims the contacts lean outwards and, with no gravity on the stumps, slowly prise them apart.
            var post = s.AddComponent<BoxCollider>();
            post.size = Vector3.One;
            post.bounciness = 0f;
            post.friction = 0.8f;
            var body = s.AddComponent<Rigidbody>();
            body.mass = 0.3f;
            body.angularDrag = 1f;
            body.useGravity = false; // stands as a free body until struck, as after every reset
            body.continuousCollision = true;
            pieces[i] = s;

            var burst = new GameObject("PE_StumpHit_" + i, wicket.transform);
            burst.transform.localPosition = new Vector3(StumpX[i], StumpHeight, 0);
            var ps = burst.AddComponent<ParticleSystem>();
            ps.burstCount = 24;
            ps.startSpeedMin = 1.5f;
            ps.startSpeedMax = 4f;
            ps.lifetime = 0.8f;
            ps.startSize = 0.04f;
            ps.palette = [Color.FromBytes(230, 200, 150), Color.FromBytes(250, 240, 220), Color.FromBytes(180, 140, 90)];
            bursts[i] = ps;
        }
        string[] bails = ["Bail_Off", "Bail_Leg"];
        for (int i = 0; i < 2; i++)
        {
            float x = (StumpX[i] + StumpX[i + 1]) / 2;
            // The bail lies along x at no rotation, so the reset (which clears its rotation) lays it back across the stumps.
            var b = new GameObject(bails[i], wicket.transform) { tag = SwipeScript.StumpsTag };
            b.transform.localPosition = new Vector3(x, StumpHeight + 0.008f, 0);
            var look = SceneKit.Shape("BailMesh", SceneKit.CapsuleMesh, stumpMat, Vector3.Zero, new Vector3(0.016f, 0.055f, 0.016f), b.transform);
            look.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var rest = b.AddComponent<BoxCollider>();
            rest.size = new Vector3(0.11f, 0.016f, 0.016f);
            rest.bounciness = 0f;
            rest.friction = 0.8f;
            var body = b.AddComponent<Rigidbody>();
            body.mass = 0.02f;
            body.continuousCollision = true;
            pieces[3 + i] = b;
        }
        return (pieces, bursts);
    }

    static BatsmanRig.Parts BuildRunner()
    {
        // His path runs along the parent's -z: from local z 11 to the crease at local z 5.5, the popping crease.
        var path = new GameObject("RunnerPath");
        path.transform.position = new Vector3(0, 0, PoppingCrease - SwipeScript.CreaseZ);
        var parts = BatsmanRig.Build("Runner", path.transform);
        parts.Root.transform.localPosition = SwipeScript.RunnerMark;
        parts.Root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return parts;
    }

    static (Camera cam, GameObject spawn) BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        // Narrow enough that the wicket 20 m away is a clear target (about 47 pixels tall on a 960-pixel screen).
        cam.fieldOfView = 40f;
        cam.backgroundColor = Stadium.SkyColor;
        go.transform.localPosition = new Vector3(3, 1, -20);
        go.transform.LookAt(SwipeScript.WorldOrigin);
        var spawn = new GameObject("BallSpawnPoint", go.transform);
        spawn.transform.localPosition = SpawnInCamera;
        return (cam, spawn);
    }

    static GameObject BuildBall(GameObject spawn)
    {
        var ball = new GameObject("Ball") { tag = "Ball" };
        ball.transform.position = spawn.transform.position;
        ball.transform.LookAt(SwipeScript.WorldOrigin);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.radius = BallRadius;
        sphere.friction = 0.4f;
        sphere.bounciness = 0.35f;
        var body = ball.AddComponent<Rigidbody>();
        body.mass = BallMass;
        body.drag = BallDrag;
        body.angularDrag = 0.5f;
        body.isKinematic = true;
        body.useGravity = false;
        body.continuousCollision = true;

        var mesh = SceneKit.Shape("BallMesh", SceneKit.SphereMesh, SceneKit.Mat("BallMat", Color.white, BallDesigns.Texture(0)),
            Vector3.Zero, new Vector3(BallRadius * 2), ball.transform);
        mesh.GetComponent<MeshRenderer>()!.castBlobShadow = true;
        mesh.AddComponent<BallScript>();

        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.3f;
        trail.startWidth = 0.05f;
        trail.endWidth = 0f;
        trail.startColor = Color.FromBytes(255, 230, 120);
        trail.endColor = Color.white;
        return ball;
    }

    // ---- screen ----

    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), Centre = new(0.5f, 0.5f);

    static void BuildHud(Transform canvas, SwipeScript swipe)
    {
        var scorePanel = UiKit.Panel("PanelScore", canvas, Top, new Vector2(340, 150), new Vector2(0, -30), UiTheme.Panel);
        scorePanel.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1);
        NoTouch(scorePanel);
        UiKit.Label("TxtScoreCaption", scorePanel.transform, "SCORE", new Vector2(0.5f, 0.78f), new Vector2(320, 40), fontSize: 32, color: UiTheme.Accent, style: FontStyle.Bold);
        swipe.TxtScore = UiKit.Label("TxtScore", scorePanel.transform, "0", new Vector2(0.5f, 0.36f), new Vector2(320, 90), fontSize: 78, style: FontStyle.Bold);

        // The three balls still to lose, top left.
        // Clear of the score panel, which starts 370 units in.
        var balls = UiKit.Rect("PanelBalls", canvas).At(TopLeft, new Vector2(300, 100), new Vector2(30, -55));
        swipe.UIBalls = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var img = UiKit.Picture("UIBall_" + i, balls.transform, UiIcons.Ball, new Vector2(0, 0.5f), new Vector2(78, 78), new Vector2(14 + i * 92, 0));
            img.cornerRadius = 39;
            img.raycastTarget = false;
            img.gameObject.SetActive(false);
            swipe.UIBalls[i] = img.gameObject;
        }

        var timerPanel = UiKit.Panel("PanelTimer", canvas, TopLeft, new Vector2(290, 110), new Vector2(30, -200), UiTheme.PanelLight);
        timerPanel.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
        NoTouch(timerPanel);
        UiKit.Label("TxtTimerCaption", timerPanel.transform, "TIME", new Vector2(0.26f, 0.5f), new Vector2(120, 50), fontSize: 30, color: UiTheme.Accent, style: FontStyle.Bold);
        swipe.TxtTimer = UiKit.Label("TxtTimer", timerPanel.transform, "60", new Vector2(0.71f, 0.5f), new Vector2(130, 90), fontSize: 64, style: FontStyle.Bold);
        timerPanel.SetActive(false);
        swipe.PanelTimer = timerPanel;

        // One wind indicator per wind value, under a shared caption.
        var windBox = UiKit.Rect("PanelWindBox", canvas).At(new Vector2(0.5f, 0.78f), new Vector2(520, 210));
        var caption = UiKit.Panel("PanelWindText", windBox.transform, new Vector2(0.5f, 0.82f), new Vector2(260, 64), default, UiTheme.Panel, 32);
        NoTouch(caption);
        UiKit.Label("TxtWind", caption.transform, "WIND", Centre, new Vector2(240, 56), fontSize: 36, color: UiTheme.Accent, style: FontStyle.Bold);
        caption.SetActive(false);
        swipe.PanelWindText = caption;
        swipe.PanelWind = new GameObject[6];
        for (int i = 0; i < 6; i++)
        {
            int value = SwipeScript.WindValues[i];
            int strength = Math.Abs(value) / 100 - 1; // 1 to 3 arrows
            string arrows = value > 0 ? new string('>', strength) : new string('<', strength);
            string text = value > 0 ? $"{Math.Abs(value)} {arrows}" : $"{arrows} {Math.Abs(value)}";
            var color = strength == 3 ? UiTheme.Red : strength == 2 ? UiTheme.AccentDark : UiTheme.PanelLight;
            var ind = UiKit.Panel("PanelWind_" + i, windBox.transform, new Vector2(0.5f, 0.25f), new Vector2(420, 80), default, color, 40);
            NoTouch(ind);
            UiKit.Label("TxtWindValue", ind.transform, text, Centre, new Vector2(400, 70), fontSize: 46, style: FontStyle.Bold);
            ind.SetActive(false);
            swipe.PanelWind[i] = ind;
        }

        // The swipe readout is kept for tuning but not drawn: a bare number in the corner reads as debug output.
        swipe.TxtDirection = UiKit.Label("TxtDirection", canvas, "", new Vector2(0, 0), new Vector2(200, 40), new Vector2(20, 20),
            fontSize: 24, color: Color.clear, align: TextAnchor.LowerLeft);
        swipe.TxtDirection.rectTransform.pivot = Vector2.Zero;

        var pause = UiKit.Button("BtnPause", canvas, "", TopRight, new Vector2(110, 110), new Vector2(-30, -40),
            () => swipe.HandlePanel(true), UiTheme.Panel);
        pause.GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        UiKit.Picture("Icon", pause.transform, UiIcons.Pause, Centre, new Vector2(64, 64), color: UiTheme.Cream).raycastTarget = false;

        // The switches stand in a column under the pause button, clear of the score.
        swipe.BtnSounds = SwitchFaces(canvas, "BtnSound", "Music", UiIcons.SoundOn, UiIcons.SoundOff, new Vector2(-30, -170), swipe.HandleMusic);
        swipe.BtnCommSfx = SwitchFaces(canvas, "BtnComm", "Voice", UiIcons.MicOn, UiIcons.MicOff, new Vector2(-30, -300), swipe.HandleCommentary);

        var reward = UiKit.Label("TxtReward", canvas, "", new Vector2(0.5f, 0.66f), new Vector2(700, 80), fontSize: 50, color: UiTheme.Accent, style: FontStyle.Bold);
        reward.outlineColor = UiTheme.Ink;
        reward.gameObject.AddComponent<FadingNotice>();
    }

    /// <summary>An on face and an off face of one switch at one place; a click toggles the setting and swaps the faces.</summary>
    /// <remarks>The same icons as the menu's switches, with the caption small beneath, so the two screens read alike.</remarks>
    static GameObject[] SwitchFaces(Transform canvas, string name, string caption, Sprite onIcon, Sprite offIcon, Vector2 offset, Action toggle)
    {
        var faces = new GameObject[2];
        var on = UiKit.Button(name + "On", canvas, "", TopRight, new Vector2(110, 110), offset, null, UiTheme.PanelLight);
        var off = UiKit.Button(name + "Off", canvas, "", TopRight, new Vector2(110, 110), offset, null, UiTheme.Shade);
        Face(on.gameObject, caption, onIcon, UiTheme.Cream);
        Face(off.gameObject, caption + " off", offIcon, UiTheme.Cream.WithAlpha(0.6f));
        on.GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        off.GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        faces[0] = on.gameObject;
        faces[1] = off.gameObject;
        on.onClick.AddListener(() => { toggle(); faces[0].SetActive(false); faces[1].SetActive(true); });
        off.onClick.AddListener(() => { toggle(); faces[1].SetActive(false); faces[0].SetActive(true); });
        return faces;

        static void Face(GameObject face, string caption, Sprite icon, Color color)
        {
            UiKit.Picture("Icon", face.transform, icon, new Vector2(0.5f, 0.62f), new Vector2(58, 58), color: color).Centred().raycastTarget = false;
            UiKit.Label("Text", face.transform, caption, new Vector2(0.5f, 0.19f), new Vector2(104, 34), fontSize: 24, color: color, style: FontStyle.Bold).Centred();
        }
    }

    /// <summary>
    /// The coin balance shows with the revival offer and the game over, so it is built after their shades (drawn over
    /// them, not dimmed by them), under the score where both boxes leave it clear.
    /// </summary>
    static void BuildCoins(Transform canvas, SwipeScript swipe)
    {
        var coins = UiKit.Panel("PanelTotalCoins", canvas, Top, new Vector2(300, 100), new Vector2(0, -200), UiTheme.Panel, 50);
        coins.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1);
        NoTouch(coins);
        UiKit.Picture("ImgCoin", coins.transform, UiIcons.Coin, new Vector2(0.2f, 0.5f), new Vector2(70, 70)).Centred().cornerRadius = 35;
        swipe.TxtTotalCoins = UiKit.Label("TxtTotalCoins", coins.transform, "0", new Vector2(0.62f, 0.5f), new Vector2(180, 80), fontSize: 54, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        coins.AddComponent<Animator>().runtimeAnimatorController = CoinPulse;
        coins.SetActive(false);
        swipe.PanelTotalCoins = coins;
    }

    static void BuildPopups(Transform canvas, SwipeScript swipe)
    {
        // Above the middle of the screen, where the wicket stands.
        var miss = PopupPanel("PopUpMiss", canvas, "NOT OUT", UiTheme.Red, new Vector2(0.5f, 0.68f));
        swipe.PopUpMiss = Animate(miss, BoolPopup);

        string[] outs = ["RUN OUT!", "OUT!", "HOWZAT!"];
        swipe.PopUpHit = new Animator[outs.Length];
        for (int i = 0; i < outs.Length; i++)
            swipe.PopUpHit[i] = Animate(PopupPanel("PopUpHit_" + i, canvas, outs[i], UiTheme.AccentDark, new Vector2(0.5f, 0.68f)), BoolPopup);

        var streak = UiKit.Panel("PanelHitScore", canvas, new Vector2(0.5f, 0.59f), new Vector2(300, 140), default, UiTheme.Accent, 70);
        NoTouch(streak);
        swipe.TxtHitScore = UiKit.Label("TxtHitScore", streak.transform, "+1", Centre, new Vector2(280, 120), fontSize: 84, color: UiTheme.Ink, style: FontStyle.Bold);
        swipe.PanelHitScore = Animate(streak, StreakPopup);
        streak.SetActive(false);
    }

    static GameObject PopupPanel(string name, Transform canvas, string text, Color color, Vector2 anchor)
    {
        var p = UiKit.Panel(name, canvas, anchor, new Vector2(640, 170), default, color, 50);
        NoTouch(p);
        UiKit.Label("Txt", p.transform, text, Centre, new Vector2(600, 150), fontSize: 92, style: FontStyle.Bold).outlineColor = UiTheme.Ink;
        return p;
    }

    static void BuildTutorial(Transform canvas, SwipeScript swipe)
    {
        // Below the score and above the wicket, which stands near the middle of the screen.
        var panel = UiKit.Panel("PanelTutorial", canvas, new Vector2(0.5f, 0.74f), new Vector2(780, 540), default, UiTheme.Panel).Centred();
        panel.GetComponent<Image>()!.raycastTarget = false; // a throw through it closes it too
        // Title, five lines of body and the button each get a band of their own, so the last line clears the button.
        UiKit.Label("TxtTutTitle", panel.transform, "HOW TO PLAY", new Vector2(0.5f, 0.885f), new Vector2(720, 70), fontSize: 52, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        UiKit.Label("TxtTutBody", panel.transform,
            "Press on the ball and <b>flick it up</b> at the\nwicket before the batsman is home.\n" +
            "A faster flick throws harder.\nHit the <color=#FF7A3C>marked stump</color> for more runs.\nMind the wind.",
            new Vector2(0.5f, 0.53f), new Vector2(720, 260), fontSize: 34, align: TextAnchor.MiddleCenter).Centred();
        UiKit.Button("BtnCloseTutorial", panel.transform, "GOT IT", new Vector2(0.5f, 0.13f), new Vector2(300, 90), default, swipe.CloseTutAndStartGame).Centred();
        swipe.PanelTutorial = panel;
    }

    // The boxes place their pieces by their middles, so equal gaps between the buttons stay equal.
    static void BuildRevive(Transform canvas, SwipeScript swipe)
    {
        var (shade, box) = UiKit.Modal("PanelRevive", canvas, new Vector2(860, 820));
        UiKit.Label("TxtReviveTitle", box.transform, "CONTINUE?", new Vector2(0.5f, 0.88f), new Vector2(780, 100), fontSize: 70, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        UiKit.Label("TxtReviveBody", box.transform, "Keep your innings going.", new Vector2(0.5f, 0.76f), new Vector2(780, 70), fontSize: 40).Centred();

        var coinBtn = UiKit.Button("BtnReviveCoins", box.transform, "", new Vector2(0.5f, 0.58f), new Vector2(620, 130), default, swipe.RevivedFromCoins).Centred();
        // A dark disc under the coin: gold on the amber button would all but vanish.
        NoTouch(UiKit.Panel("CoinBack", coinBtn.transform, new Vector2(0.18f, 0.5f), new Vector2(92, 92), default, UiTheme.Ink.WithAlpha(0.35f), 46).Centred());
        UiKit.Picture("ImgCoin", coinBtn.transform, UiIcons.Coin, new Vector2(0.18f, 0.5f), new Vector2(80, 80)).Centred().raycastTarget = false;
        swipe.TxtReviveCoins = UiKit.Label("TxtReviveCoins", coinBtn.transform, "50", new Vector2(0.55f, 0.5f), new Vector2(360, 110), fontSize: 60, color: UiTheme.Ink, style: FontStyle.Bold).Centred();

        var adBtn = UiKit.Button("BtnReviveAds", box.transform, "", new Vector2(0.5f, 0.38f), new Vector2(620, 130), default, swipe.HandleRewardedAd, UiTheme.PanelLight).Centred();
        UiKit.Label("TxtReviveAdsCaption", adBtn.transform, "WATCH VIDEO", new Vector2(0.42f, 0.5f), new Vector2(380, 100), fontSize: 44, style: FontStyle.Bold).Centred();
        swipe.TxtReviveAds = UiKit.Label("TxtReviveAds", adBtn.transform, "x2", new Vector2(0.85f, 0.5f), new Vector2(140, 100), fontSize: 52, color: UiTheme.Accent, style: FontStyle.Bold).Centred();

        UiKit.Button("BtnNoThanks", box.transform, "NO THANKS", new Vector2(0.5f, 0.15f), new Vector2(420, 100), default, swipe.HandleGameOver, UiTheme.Shade, 40, UiTheme.Cream).Centred();
        shade.SetActive(false);
        swipe.PanelRevive = shade;
    }

    static void BuildGameOver(Transform canvas, SwipeScript swipe)
    {
        var (shade, box) = UiKit.Modal("PanelGameOver", canvas, new Vector2(860, 900));
        UiKit.Label("TxtGameOverTitle", box.transform, "INNINGS OVER", new Vector2(0.5f, 0.89f), new Vector2(780, 100), fontSize: 70, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        UiKit.Label("TxtCurrScoreCaption", box.transform, "YOUR SCORE", new Vector2(0.5f, 0.76f), new Vector2(600, 60), fontSize: 40).Centred();
        swipe.TxtCurrScore = UiKit.Label("TxtCurrScore", box.transform, "0", new Vector2(0.5f, 0.63f), new Vector2(600, 150), fontSize: 130, style: FontStyle.Bold).Centred();
        var best = UiKit.Panel("TxtHS", box.transform, new Vector2(0.5f, 0.48f), new Vector2(400, 80), default, UiTheme.Red, 40).Centred();
        NoTouch(best);
        UiKit.Label("Txt", best.transform, "NEW BEST!", Centre, new Vector2(380, 70), fontSize: 46, style: FontStyle.Bold);
        best.SetActive(false);
        swipe.TxtHS = best;
        UiKit.Button("BtnRestart", box.transform, "PLAY AGAIN", new Vector2(0.5f, 0.29f), new Vector2(560, 120), default, swipe.RestartGame).Centred();
        UiKit.Button("BtnMenu", box.transform, "MENU", new Vector2(0.5f, 0.12f), new Vector2(560, 110), default, swipe.ShowMainMenu, UiTheme.PanelLight, 46, UiTheme.Cream).Centred();
        shade.SetActive(false);
        swipe.PanelGameOver = shade;
    }

    static void BuildPause(Transform canvas, SwipeScript swipe)
    {
        var (shade, box) = UiKit.Modal("PanelPause", canvas, new Vector2(760, 760));
        UiKit.Label("TxtPauseTitle", box.transform, "PAUSED", new Vector2(0.5f, 0.86f), new Vector2(700, 100), fontSize: 74, color: UiTheme.Accent, style: FontStyle.Bold);
        UiKit.Button("BtnResume", box.transform, "RESUME", new Vector2(0.5f, 0.62f), new Vector2(520, 120), default, () => swipe.HandlePanel(false));
        UiKit.Button("BtnPauseRestart", box.transform, "RESTART", new Vector2(0.5f, 0.4f), new Vector2(520, 120), default, swipe.RestartGame, UiTheme.PanelLight, 46, UiTheme.Cream);
        UiKit.Button("BtnPauseMenu", box.transform, "MENU", new Vector2(0.5f, 0.18f), new Vector2(520, 120), default, swipe.ShowMainMenu, UiTheme.PanelLight, 46, UiTheme.Cream);
        shade.SetActive(false);
        swipe.PanelPause = shade;
    }

    static void NoTouch(GameObject go)
    {
        var img = go.GetComponent<Image>();
        if (img != null) img.raycastTarget = false;
    }

    static Animator Animate(GameObject go, AnimatorController controller)
    {
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    // ---- pop-up animations ----

    /// <summary>Hidden (scale 0) until "ShowHitPopUp" is true: a pop with a small overshoot; back to hidden when false.</summary>
    public static AnimatorController BoolPopup => _boolPopup ??= new AnimatorController("HitPopUp")
        .State("Off", new ProceduralClip(0.01f, false, static (go, _) => Pose(go, 0f, 0f)))
        .State("Shown", new ProceduralClip(0.3f, false, static (go, t) => Pose(go, Overshoot(t / 0.3f), Math.Min(1f, t / 0.12f))))
        .State("Hiding", new ProceduralClip(0.15f, false, static (go, t) => Pose(go, 1f - t / 0.15f, 1f - t / 0.15f)), "Off")
        .WhenBool("ShowHitPopUp", true, "Shown")
        .WhenBool("ShowHitPopUp", false, "Hiding", from: "Shown");

    /// <summary>On "ShowHitScore": a pop, a rise and a fade.</summary>
    public static AnimatorController StreakPopup => _streakPopup ??= new AnimatorController("HitScore")
        .State("Idle", new ProceduralClip(0.01f, false, static (go, _) => Pose(go, 0f, 0f)))
        .State("Show", new ProceduralClip(1f, false, static (go, t) =>
        {
            Pose(go, Overshoot(Math.Min(1f, t / 0.25f)), t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f);
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = new Vector2(0, 120f * t);
        }), "Idle")
        .OnTrigger("ShowHitScore", "Show");

    /// <summary>On "ScaleCoins": the balance swells and settles, to say it is short.</summary>
    public static AnimatorController CoinPulse => _coinPulse ??= new AnimatorController("ScaleCoins")
        .State("Idle", new ProceduralClip(0.01f, false, static (go, _) => Pose(go, 1f, 1f)))
        .State("Pulse", new ProceduralClip(0.45f, false, static (go, t) => Pose(go, 1f + 0.35f * MathF.Sin(MathF.PI * t / 0.45f), 1f)), "Idle")
        .OnTrigger("ScaleCoins", "Pulse");

    static float Overshoot(float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return k < 0.7f ? 1.15f * (k / 0.7f) : 1.15f - 0.15f * ((k - 0.7f) / 0.3f);
    }

    static void Pose(GameObject go, float scale, float alpha)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        scale = Math.Max(0f, scale);
        rt.scale = new Vector2(scale, scale);
        rt.alpha = Math.Clamp(alpha, 0f, 1f);
    }
}
