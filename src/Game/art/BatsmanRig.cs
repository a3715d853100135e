using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>The batsman figure: bat, pads, helmet; an animator with the states IDLE, RUN and SLIDE.</summary>
public static class BatsmanRig
{
    public sealed record Parts(GameObject Root, GameObject Body, GameObject Face, Animator Animator);

    public const float RunCycle = 0.62f, SlideTime = 0.4f, BreathCycle = 3f;

    // Joint places (metres) in their parents, the figure standing 1.8 m tall.
    static readonly Vector3 PelvisPos = new(0, 0.95f, 0);
    static readonly Vector3 HeadPos = new(0, 0.64f, 0);
    static readonly Vector3 ShoulderPos = new(0.2f, 0.47f, 0);
    static readonly Vector3 ElbowPos = new(0, -0.29f, 0);
    static readonly Vector3 GripPos = new(0, -0.30f, 0.01f);
    static readonly Vector3 HipPos = new(0.09f, -0.04f, 0);
    static readonly Vector3 KneePos = new(0, -0.43f, 0);
    /// <summary>The toe of the bat, in the bat's own frame.</summary>
    public static readonly Vector3 BatToe = new(0, -0.80f, 0);

    static Mesh? _torso, _helmet, _upperArm, _forearmL, _forearmR, _bat, _thigh, _shin;

    /// <summary>Builds the figure facing +z at the origin of <paramref name="parent"/>. Every body part shares the material of <c>Body</c>'s renderer, so one texture dresses them all.</summary>
    public static Parts Build(string name, Transform? parent)
    {
        BuildMeshes();
        var root = new GameObject(name, parent);
        var bodyMat = SceneKit.Mat("RunnerBodyMat", Color.white, BatsmanArt.Body(BatsmanArt.Count - 1));
        var faceMat = SceneKit.Mat("RunnerFaceMat", Color.white, BatsmanArt.Face(BatsmanArt.Count - 1));
        // His limbs, body and head share one look: drawn in one call.
        bodyMat.enableInstancing = true;

        var pelvis = Joint("Pelvis", root.transform, PelvisPos);
        var body = Part("RunnerBody", _torso!, bodyMat, pelvis, Vector3.Zero);
        var br = body.GetComponent<MeshRenderer>()!;
        br.castBlobShadow = true;
        br.blobShadowSize = 0.9f;
        var head = Part("Head", _helmet!, bodyMat, body.transform, HeadPos);
        // The head sphere: 0.2 m wide, its front (u = 0.25 of the face texture) along +z.
        var face = SceneKit.Shape("RunnerFace", SceneKit.SphereMesh, faceMat, new Vector3(0, 0.08f, 0), new Vector3(0.2f, 0.23f, 0.21f), head.transform);
        var shL = Part("ShoulderL", _upperArm!, bodyMat, body.transform, ShoulderPos);
        var elL = Part("ElbowL", _forearmL!, bodyMat, shL.transform, ElbowPos);
        var shR = Part("ShoulderR", _upperArm!, bodyMat, body.transform, Mirror(ShoulderPos));
        var elR = Part("ElbowR", _forearmR!, bodyMat, shR.transform, ElbowPos);
        var bat = Part("Bat", _bat!, bodyMat, elR.transform, GripPos);
        var hipL = Part("HipL", _thigh!, bodyMat, pelvis, HipPos);
        var kneeL = Part("KneeL", _shin!, bodyMat, hipL.transform, KneePos);
        var hipR = Part("HipR", _thigh!, bodyMat, pelvis, Mirror(HipPos));
        var kneeR = Part("KneeR", _shin!, bodyMat, hipR.transform, KneePos);

        var j = new Joints(pelvis, body.transform, head.transform, shL.transform, elL.transform, shR.transform, elR.transform,
            bat.transform, hipL.transform, kneeL.transform, hipR.transform, kneeR.transform);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = new AnimatorController("Runner")
            .State("IDLE", new ProceduralClip(BreathCycle, true, (_, t) => j.Apply(Idle(t))))
            .State("RUN", new ProceduralClip(RunCycle, true, (_, t) => j.Apply(Run(t))))
            .State("SLIDE", new ProceduralClip(SlideTime, false, (_, t) => j.Apply(Slide(t))))
            .OnTrigger("IDLE", "IDLE").OnTrigger("RUN", "RUN").OnTrigger("SLIDE", "SLIDE");
        j.Apply(Idle(0));
        return new Parts(root, body, face, animator);
    }

    static Vector3 Mirror(Vector3 p) => new(-p.X, p.Y, p.Z);

    static Transform Joint(string name, Transform parent, Vector3 pos)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        return go.transform;
    }

    static GameObject Part(string name, Mesh mesh, Material mat, Transform parent, Vector3 pos)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = mat;
        return go;
    }

    static Vector2[] P(params float[] ry)
    {
        var p = new Vector2[ry.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(ry[i * 2], ry[i * 2 + 1]);
        return p;
    }

    static void BuildMeshes()
    {
        if (_torso != null) return;
        _torso = new MeshBuilder()
            .Lathe(P(0.06f, 0.57f, 0.13f, 0.55f, 0.175f, 0.51f, 0.19f, 0.45f, 0.182f, 0.34f, 0.162f, 0.2f, 0.146f, 0.08f, 0.15f, -0.02f), BatsmanArt.Atlas.Shirt, 20, sz: 0.62f)
            .Lathe(P(0.152f, 0.0f, 0.158f, -0.05f, 0.15f, -0.1f, 0.11f, -0.135f, 0.0f, -0.14f), BatsmanArt.Atlas.Trousers, 20, sz: 0.7f)
            .Lathe(P(0.0f, 0.665f, 0.058f, 0.66f, 0.064f, 0.6f, 0.075f, 0.55f), BatsmanArt.Atlas.Skin, 10)
            .Build("RunnerTorso");

        // Helmet about the head centre (0.08 above the neck joint): shell, ear and neck guard, peak, grille.
        var hc = new Vector3(0, 0.08f, 0);
        var shell = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float a = i / 8f * 1.48f;
            shell.Add(new Vector2(MathF.Sin(a) * 0.128f, hc.Y + 0.018f + MathF.Cos(a) * 0.118f));
        }
        var grille = new MeshBuilder();
        var hb = new MeshBuilder()
            .Lathe(shell, BatsmanArt.Atlas.Helmet, 20, new Vector3(0, 0, -0.008f), 1, 1.08f)
            .Lathe(P(0.13f, hc.Y + 0.03f, 0.131f, hc.Y - 0.02f, 0.122f, hc.Y - 0.085f), BatsmanArt.Atlas.Helmet, 12, new Vector3(0, 0, -0.008f), 1, 1.08f, 0.36f, 1.14f)
            .Box(new Vector3(0, hc.Y + 0.02f, 0.145f), new Vector3(0.2f, 0.012f, 0.07f), BatsmanArt.Atlas.HelmetDark, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
        foreach (var dy in new[] { -0.032f, -0.062f, -0.092f })
        {
            var arc = new List<Vector3>();
            for (int i = 0; i <= 8; i++)
            {
                float a = (i / 8f - 0.5f) * 2.1f;
                float r = 0.145f + (dy < -0.08f ? -0.012f : 0);
                arc.Add(new Vector3(MathF.Sin(a) * r, hc.Y + dy, MathF.Cos(a) * r * 1.05f));
            }
            hb.Tube(arc, 0.0045f, BatsmanArt.Atlas.Metal, 5);
        }
        foreach (var a in new[] { -0.35f, 0f, 0.35f })
            hb.Tube([new Vector3(MathF.Sin(a) * 0.147f, hc.Y - 0.032f, MathF.Cos(a) * 0.152f), new Vector3(MathF.Sin(a) * 0.134f, hc.Y - 0.095f, MathF.Cos(a) * 0.139f)], 0.0045f, BatsmanArt.Atlas.Metal, 5);
        _helmet = hb.Build("RunnerHelmet");

        _upperArm = new MeshBuilder()
            .Lathe(P(0.0f, 0.07f, 0.05f, 0.058f, 0.068f, 0.01f, 0.062f, -0.1f, 0.052f, -0.27f, 0.048f, -0.31f), BatsmanArt.Atlas.Sleeve, 12)
            .Build("RunnerUpperArm");
        MeshBuilder Forearm() => new MeshBuilder()
            .Lathe(P(0.048f, 0.025f, 0.05f, -0.02f, 0.043f, -0.15f, 0.036f, -0.24f), BatsmanArt.Atlas.Forearm, 12)
            .Lathe(P(0.05f, -0.22f, 0.052f, -0.26f, 0.045f, -0.28f), BatsmanArt.Atlas.Glove, 12)
            .Ellipsoid(new Vector3(0, -0.305f, 0.012f), new Vector3(0.045f, 0.055f, 0.05f), BatsmanArt.Atlas.Glove, 12, 8);
        _forearmL = Forearm().Build("RunnerForearmL");
        _forearmR = Forearm().Build("RunnerForearmR");

        // Bat in its grip frame: the handle through the hand, the blade below, toe at 0.8 m.
        _bat = new MeshBuilder()
            .Lathe(P(0.0f, 0.075f, 0.019f, 0.07f, 0.017f, 0.0f, 0.016f, -0.2f, 0.022f, -0.24f), BatsmanArt.Atlas.Grip, 10)
            .Box(new Vector3(0, -0.52f, 0), new Vector3(0.108f, 0.56f, 0.045f), BatsmanArt.Atlas.Blade)
            .Box(new Vector3(0, -0.52f, -0.028f), new Vector3(0.05f, 0.46f, 0.02f), BatsmanArt.Atlas.Blade)
            .Build("RunnerBat");

        _thigh = new MeshBuilder()
            .Lathe(P(0.0f, 0.07f, 0.07f, 0.05f, 0.09f, 0.0f, 0.088f, -0.1f, 0.075f, -0.3f, 0.064f, -0.42f), BatsmanArt.Atlas.Trousers, 12)
            .Build("RunnerThigh");
        _shin = new MeshBuilder()
            .Lathe(P(0.0f, 0.17f, 0.06f, 0.165f, 0.085f, 0.12f, 0.09f, 0.0f, 0.08f, -0.2f, 0.07f, -0.36f, 0.06f, -0.39f), BatsmanArt.Atlas.Pad, 14, new Vector3(0, 0, 0.012f), 1.05f, 0.95f)
            .Box(new Vector3(0, -0.43f, 0.045f), new Vector3(0.1f, 0.09f, 0.27f), BatsmanArt.Atlas.Shoe)
            .Build("RunnerShin");
    }

    // ---- Poses ----

    /// <summary>Joint angles in degrees (x: positive tilts an upright part forward and swings a hanging limb back).</summary>
    public struct Pose
    {
        public float PelvisY, PelvisZ, SpineX, SpineY, HeadX;
        public float ShLX, ShLZ, ElL, ShRX, ShRZ, ElR, BatX, BatZ;
        public float HipLX, HipLZ, KneeL, HipRX, HipRZ, KneeR;

        public static Pose Lerp(in Pose a, in Pose b, float t)
        {
            static float L(float x, float y, float k) => x + (y - x) * k;
            return new Pose
            {
                PelvisY = L(a.PelvisY, b.PelvisY, t), PelvisZ = L(a.PelvisZ, b.PelvisZ, t), SpineX = L(a.SpineX, b.SpineX, t),
                SpineY = L(a.SpineY, b.SpineY, t), HeadX = L(a.HeadX, b.HeadX, t),
                ShLX = L(a.ShLX, b.ShLX, t), ShLZ = L(a.ShLZ, b.ShLZ, t), ElL = L(a.ElL, b.ElL, t),
                ShRX = L(a.ShRX, b.ShRX, t), ShRZ = L(a.ShRZ, b.ShRZ, t), ElR = L(a.ElR, b.ElR, t),
                BatX = L(a.BatX, b.BatX, t), BatZ = L(a.BatZ, b.BatZ, t),
                HipLX = L(a.HipLX, b.HipLX, t), HipLZ = L(a.HipLZ, b.HipLZ, t), KneeL = L(a.KneeL, b.KneeL, t),
                HipRX = L(a.HipRX, b.HipRX, t), HipRZ = L(a.HipRZ, b.HipRZ, t), KneeR = L(a.KneeR, b.KneeR, t),
            };
        }
    }

    /// <summary>Standing at the mark, bat grounded beside the right foot, breathing.</summary>
    public static Pose Idle(float t)
    {
        float b = MathF.Sin(2 * MathF.PI * t / BreathCycle);
        var p = new Pose
        {
            PelvisY = 0.95f - 0.003f * b, SpineX = 3 + 1.2f * b, HeadX = -2 - 1.2f * b,
            ShLX = 4 + 1.5f * b, ShLZ = 7, ElL = -12,
            ShRX = -14, ShRZ = -9, ElR = -10, BatZ = 4,
            HipLZ = 3, HipRZ = -3, KneeL = 3, KneeR = 3,
        };
        // Keep the bat's toe on the ground: its world tilt stays fixed while the chest breathes.
        p.BatX = -5 - (p.SpineX + p.ShRX + p.ElR);
        return p;
    }

    /// <summary>The run cycle: legs and the free arm swing, the bat is carried in the right hand.</summary>
    public static Pose Run(float t)
    {
        float s = 2 * MathF.PI * t / RunCycle;
        float sin = MathF.Sin(s), cos = MathF.Cos(s);
        var p = new Pose
        {
            PelvisY = 0.92f + 0.035f * MathF.Cos(2 * s), SpineX = 14 + 2 * MathF.Cos(2 * s), SpineY = 6 * sin, HeadX = -10,
            HipLX = -38 * sin, KneeL = 10 + 75 * MathF.Max(0, cos), HipLZ = 2,
            HipRX = 38 * sin, KneeR = 10 + 75 * MathF.Max(0, -cos), HipRZ = -2,
            ShLX = 40 * sin, ShLZ = 8, ElL = -75,
            ShRX = -15 - 25 * sin, ShRZ = -12, ElR = -45, BatZ = 6,
        };
        p.BatX = -38 - (p.SpineX + p.ShRX + p.ElR);
        return p;
    }

    /// <summary>The end of the slide: low, leaning, the bat stretched along the ground ahead.</summary>
    public static Pose SlideEnd()
    {
        var p = new Pose
        {
            PelvisY = 0.58f, PelvisZ = 0.05f, SpineX = 55, SpineY = -8, HeadX = -40,
            ShRX = -80, ShRZ = -8, ElR = -10, BatZ = 3,
            ShLX = 30, ShLZ = 25, ElL = -30,
            HipLX = -75, KneeL = 85, HipLZ = 4, HipRX = 35, KneeR = 45, HipRZ = -4,
        };
        p.BatX = -68 - (p.SpineX + p.ShRX + p.ElR);
        return p;
    }

    /// <summary>From mid-stride into the slide, easing out, then held.</summary>
    public static Pose Slide(float t)
    {
        float k = Math.Clamp(t / SlideTime, 0, 1);
        k = 1 - (1 - k) * (1 - k);
        return Pose.Lerp(Run(RunCycle * 0.25f), SlideEnd(), k);
    }

    static Quaternion Q(float x, float y = 0, float z = 0) =>
        Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);

    sealed class Joints(Transform pelvis, Transform spine, Transform head, Transform shL, Transform elL, Transform shR, Transform elR,
        Transform bat, Transform hipL, Transform kneeL, Transform hipR, Transform kneeR)
    {
        public void Apply(in Pose p)
        {
            pelvis.localPosition = new Vector3(0, p.PelvisY, p.PelvisZ);
            spine.localRotation = Q(p.SpineX, p.SpineY);
            head.localRotation = Q(p.HeadX);
            shL.localRotation = Q(p.ShLX, 0, p.ShLZ);
            elL.localRotation = Q(p.ElL);
            shR.localRotation = Q(p.ShRX, 0, p.ShRZ);
            elR.localRotation = Q(p.ElR);
            bat.localRotation = Q(p.BatX, 0, p.BatZ);
            hipL.localRotation = Q(p.HipLX, 0, p.HipLZ);
            kneeL.localRotation = Q(p.KneeL);
            hipR.localRotation = Q(p.HipRX, 0, p.HipRZ);
            kneeR.localRotation = Q(p.KneeR);
        }
    }
}
