using System.Numerics;

namespace Stumpvale.Platform;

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
