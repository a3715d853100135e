using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// Where on the screen this frame's moving things can be drawn: a few rectangles (GL pixels of the play area, origin
/// at the lower left) holding the bounds of everything drawn over the scenery's copied picture. Only there does that
/// picture's depth have to be copied too; nothing is drawn elsewhere that tests against it. Conservative: a bound that
/// reaches the camera's near plane asks for the whole screen.
/// </summary>
internal sealed class DrawnRegions
{
    const int MaxRects = 4;
    // One spare slot: a rectangle is added, then merged down to the cap.
    readonly PixelRect[] _rects = new PixelRect[MaxRects + 1];
    int _count;
    Vector3 _pos, _right, _up, _forward;
    float _focal, _near;
    int _w, _h;
    ViewFrustum _view;

    /// <summary>Something can be drawn anywhere: the whole picture is needed.</summary>
    public bool Whole { get; private set; }

    public ReadOnlySpan<PixelRect> Rects => _rects.AsSpan(0, _count);

    public void Begin(in ViewFrustum view, Vector3 pos, Quaternion rot, float fieldOfView, float near, int width, int height)
    {
        _view = view;
        _pos = pos;
        _right = Vector3.Transform(-Vector3.UnitX, rot);
        _up = Vector3.Transform(Vector3.UnitY, rot);
        _forward = Vector3.Transform(Vector3.UnitZ, rot);
        _focal = height / 2f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        _near = near;
        _w = width;
        _h = height;
        _count = 0;
        Whole = false;
    }

    public void AddMesh(Mesh mesh, in Matrix4x4 world)
    {
        mesh.GetBounds(out var c, out float r);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        AddSphere(Vector3.Transform(c, world), r * MathF.Max(sx, MathF.Max(sy, sz)));
    }

    public void AddSphere(Vector3 centre, float radius)
    {
        // Out of view (a stand of fans behind the camera): drawn nowhere.
        if (Whole || !_view.Sees(centre, radius)) return;
        var d = centre - _pos;
        float z = Vector3.Dot(d, _forward);
        // Wholly behind the camera: nothing of it is drawn.
        if (z + radius < _near) return;
        if (z - radius <= _near)
        {
            Whole = true;
            return;
        }
        // The sphere lies in the box of its radius round the centre; in front of the camera, x / z and y / z over that
        // box are largest and smallest at its corners. A pixel of slack for rounding.
        float x = Vector3.Dot(d, _right), y = Vector3.Dot(d, _up), near = z - radius, far = z + radius;
        float xl = MathF.Min((x - radius) / near, (x - radius) / far), xh = MathF.Max((x + radius) / near, (x + radius) / far);
        float yl = MathF.Min((y - radius) / near, (y - radius) / far), yh = MathF.Max((y + radius) / near, (y + radius) / far);
        int x0 = Math.Max(0, (int)MathF.Floor(_w / 2f + xl * _focal) - 1), y0 = Math.Max(0, (int)MathF.Floor(_h / 2f + yl * _focal) - 1);
        int x1 = Math.Min(_w, (int)MathF.Ceiling(_w / 2f + xh * _focal) + 1), y1 = Math.Min(_h, (int)MathF.Ceiling(_h / 2f + yh * _focal) + 1);
        if (x1 <= x0 || y1 <= y0) return;
        Add(new PixelRect(x0, y0, x1 - x0, y1 - y0));
    }

    void Add(PixelRect r)
    {
        // Inside one already held: nothing to add.
        for (int i = 0; i < _count; i++)
            if (Contains(_rects[i], r)) return;
        _rects[_count++] = r;
        while (_count > MaxRects || MergeOverlapping()) { if (_count > MaxRects) MergeCheapest(); }
    }

    bool MergeOverlapping()
    {
        for (int i = 0; i < _count; i++)
            for (int j = i + 1; j < _count; j++)
                if (Overlap(_rects[i], _rects[j]))
                {
                    _rects[i] = Union(_rects[i], _rects[j]);
                    _rects[j] = _rects[--_count];
                    return true;
                }
        return false;
    }

    /// <summary>Joins the two rectangles whose union adds the least area.</summary>
    void MergeCheapest()
    {
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < _count; i++)
            for (int j = i + 1; j < _count; j++)
            {
                long grow = Area(Union(_rects[i], _rects[j])) - Area(_rects[i]) - Area(_rects[j]);
                if (grow < best) { best = grow; bi = i; bj = j; }
            }
        _rects[bi] = Union(_rects[bi], _rects[bj]);
        _rects[bj] = _rects[--_count];
    }

    static long Area(PixelRect r) => (long)r.Width * r.Height;
    static bool Contains(PixelRect a, PixelRect b) => b.X >= a.X && b.Y >= a.Y && b.Right <= a.Right && b.Bottom <= a.Bottom;
    static bool Overlap(PixelRect a, PixelRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    static PixelRect Union(PixelRect a, PixelRect b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new PixelRect(x0, y0, Math.Max(a.Right, b.Right) - x0, Math.Max(a.Bottom, b.Bottom) - y0);
    }
}
