using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    internal override bool WantsUpdate => false;
    public Mesh? mesh;
}

/// <summary>Something drawn with a material.</summary>
public abstract class Renderer : Component
{
    internal override bool WantsUpdate => false;
    Material? _material;

    /// <summary>This renderer's material; changing its fields changes this object's look.</summary>
    public Material? material { get => _material; set => _material = value; }
    public Material? sharedMaterial { get => _material; set => _material = value; }
    /// <summary>Draws a soft round shadow on the ground under the object.</summary>
    public bool castBlobShadow;
    public float blobShadowSize = 1f;
    /// <summary>Solid renderers are drawn in rising order (equal orders as they were made). What lies behind everything
    /// near (the ground, the sky) goes last, so the depth test spares shading the pixels nearer things cover: the
    /// same picture for less work.</summary>
    public int drawOrder;
}

public sealed class MeshRenderer : Renderer { }

/// <summary>A perspective camera. Projection math lives here so the headless host casts the same rays.</summary>
public sealed class Camera : Component
{
    internal override bool WantsUpdate => false;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.45f, 0.65f, 0.9f);

    /// <summary>The camera on the object tagged "MainCamera", else the first active camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            var all = Engine.Current.AllComponents;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is not Camera c || !c.isActiveAndEnabled) continue;
                if (c.gameObject.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public float aspect => Screen.height == 0 ? 1f : Screen.width / (float)Screen.height;

    /// <summary>The ray from the camera through a screen point (pixels, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float t = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        float nx = 2f * screen.X / Math.Max(1, Screen.width) - 1f;
        float ny = 2f * screen.Y / Math.Max(1, Screen.height) - 1f;
        var tr = transform;
        var dir = tr.forward + tr.right * (nx * t * aspect) + tr.up * (ny * t);
        return new Ray(tr.position, Vector3.Normalize(dir));
    }

    /// <summary>Screen pixels (y up) of a world point, and its depth along the view; depth ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var tr = transform;
        return Project(world, tr.position, tr.rotation);
    }

    /// <summary>Where a point drawn at <paramref name="drawnWorld"/> shows on the screen this frame: through the camera as it
    /// is drawn (between physics steps). For what is laid over the picture; the game's logic uses <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 DrawnWorldToScreenPoint(Vector3 drawnWorld)
    {
        var tr = transform;
        return Project(drawnWorld, tr.drawnPosition, tr.drawnRotation);
    }

    Vector3 Project(Vector3 world, Vector3 camPos, Quaternion camRot)
    {
        var d = world - camPos;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var right = Vector3.Transform(-Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        float z = Vector3.Dot(d, forward);
        float t = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float nx = Vector3.Dot(d, right) / (z * t * aspect);
        float ny = Vector3.Dot(d, up) / (z * t);
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, z);
    }
}

/// <summary>The scene's directional light: it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    internal override bool WantsUpdate => false;
    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambient = new(0.35f, 0.38f, 0.42f);
}

/// <summary>A fading ribbon behind a moving object; keeps recent positions in a fixed ring.</summary>
public sealed class TrailRenderer : Component
{
    public const int Capacity = 64;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0);
    /// <summary>Seconds a point stays on the trail.</summary>
    public float time = 0.35f;
    public float startWidth = 0.08f;
    public float endWidth = 0f;
    public bool emitting = true;

    internal readonly Vector3[] Points = new Vector3[Capacity];
    internal readonly float[] Stamps = new float[Capacity];
    internal int Head, Count;

    public void Clear() { Head = 0; Count = 0; }

    protected override void Update()
    {
        float now = Time.time;
        // Drop points older than the trail's time.
        while (Count > 0 && now - Stamps[(Head - Count + Capacity) % Capacity] > time) Count--;
        if (!emitting) return;
        // Where the object is drawn, so the ribbon leaves it where the eye sees it.
        var p = transform.drawnPosition;
        if (Count > 0 && Vector3.DistanceSquared(Points[(Head - 1 + Capacity) % Capacity], p) < 1e-6f) return;
        Points[Head] = p;
        Stamps[Head] = now;
        Head = (Head + 1) % Capacity;
        if (Count < Capacity) Count++;
    }

    /// <summary>Point i from oldest (0) to newest, with its age in seconds.</summary>
    public (Vector3 point, float age) GetPoint(int i)
    {
        int idx = (Head - Count + i + Capacity) % Capacity;
        return (Points[idx], Time.time - Stamps[idx]);
    }
}

/// <summary>A burst of short-lived particles (confetti, splinters); simulated on the main loop, drawn as quads.</summary>
public sealed class ParticleSystem : Component
{
    public const int Capacity = 256;
    public int burstCount = 40;
    public float startSpeedMin = 2f, startSpeedMax = 6f;
    public float lifetime = 1.5f;
    public float startSize = 0.08f;
    public float gravityModifier = 0.5f;
    /// <summary>Particles leave within this cone around the object's up axis (degrees).</summary>
    public float coneAngle = 35f;
    public Color[] palette = [Color.white];
    public bool playOnAwake;
    /// <summary>Drawn after every canvas, in front of the interface (a celebration over a full-screen menu), not in the world.</summary>
    public bool drawOverInterface;

    internal readonly Vector3[] Pos = new Vector3[Capacity];
    internal readonly Vector3[] Vel = new Vector3[Capacity];
    internal readonly float[] Age = new float[Capacity];
    internal readonly byte[] ColorIndex = new byte[Capacity];
    internal int Alive;

    /// <summary>How many bursts were started; tests read it.</summary>
    public int PlayCount { get; private set; }
    public bool isPlaying => Alive > 0;

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        PlayCount++;
        var origin = transform.position;
        var up = transform.up;
        var right = transform.right;
        var fwd = transform.forward;
        int n = Math.Min(burstCount, Capacity);
        Alive = n;
        float cone = coneAngle * MathUtil.Deg2Rad;
        for (int i = 0; i < n; i++)
        {
            float a = GameRandom.Range(0f, MathF.PI * 2f);
            float tilt = GameRandom.Range(0f, cone);
            var dir = up * MathF.Cos(tilt) + (right * MathF.Cos(a) + fwd * MathF.Sin(a)) * MathF.Sin(tilt);
            Pos[i] = origin;
            Vel[i] = dir * GameRandom.Range(startSpeedMin, startSpeedMax);
            Age[i] = 0;
            ColorIndex[i] = (byte)GameRandom.Range(0, Math.Max(1, palette.Length));
        }
    }

    public void Stop() => Alive = 0;

    protected override void Update()
    {
        if (Alive == 0) return;
        float dt = Time.deltaTime;
        var g = Engine.Current.Physics.Gravity * gravityModifier;
        int live = 0;
        for (int i = 0; i < Alive; i++)
        {
            Age[i] += dt;
            if (Age[i] >= lifetime) continue;
            Vel[i] += g * dt;
            Vel[i] *= 1f - Math.Min(1f, 1.2f * dt);
            Pos[i] += Vel[i] * dt;
            // Compact in place so the live ones stay at the front.
            Pos[live] = Pos[i]; Vel[live] = Vel[i]; Age[live] = Age[i]; ColorIndex[live] = ColorIndex[i];
            live++;
        }
        Alive = live;
    }
}
