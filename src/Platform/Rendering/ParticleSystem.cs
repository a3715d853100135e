using System.Numerics;

namespace Stumpvale.Platform;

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
