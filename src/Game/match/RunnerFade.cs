using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// Fades the runner to a ghost while he stands between the camera and the target stump (from the places behind
/// him he hides the wicket, and in the single-stump match the only stump), and back when he is clear of it.
/// </summary>
public sealed class RunnerFade : Component
{
    /// <summary>How opaque he is while he covers the target.</summary>
    public const float FadedAlpha = 0.3f;
    /// <summary>His size in metres, for the part of the screen he covers.</summary>
    public const float Height = 1.9f, HalfWidth = 0.55f;

    public SwipeScript Swipe = null!;

    Renderer[] _looks = [];
    Material?[] _solid = [], _faded = [];
    bool _isFaded;

    /// <summary>Whether he covered the target in the last frame.</summary>
    public bool IsFaded => _isFaded;

    protected override void Start()
    {
        var list = new List<Renderer>();
        gameObject.GetComponentsInChildren(list, true);
        _looks = list.ToArray();
        _solid = new Material?[_looks.Length];
        _faded = new Material?[_looks.Length];
        for (int i = 0; i < _looks.Length; i++)
        {
            // Taken after the match has dressed him in the chosen batsman's clothes.
            var m = _looks[i].material;
            _solid[i] = m;
            if (m == null) continue;
            var f = m.Clone(m.name + " (faded)");
            f.transparent = true;
            f.color = m.color.WithAlpha(m.color.a * FadedAlpha);
            _faded[i] = f;
        }
    }

    protected override void Update()
    {
        bool cover = Covers();
        if (cover == _isFaded) return;
        _isFaded = cover;
        for (int i = 0; i < _looks.Length; i++) _looks[i].material = cover ? _faded[i] : _solid[i];
    }

    bool Covers()
    {
        var stumps = Swipe.Stumps;
        int t = Swipe.targetStump;
        if (t < 0 || t >= stumps.Length || !stumps[t].activeInHierarchy) return false;
        var cam = Swipe.Cam;
        var stump = stumps[t].transform.position;
        var me = transform.position;
        var s = cam.WorldToScreenPoint(stump);
        var feet = cam.WorldToScreenPoint(me);
        // Only when he is nearer the camera than the stump.
        if (feet.Z <= 0.1f || feet.Z >= s.Z) return false;
        var head = cam.WorldToScreenPoint(me + new Vector3(0, Height, 0));
        var side = cam.WorldToScreenPoint(me + cam.transform.right * HalfWidth);
        float half = MathF.Abs(side.X - feet.X);
        var sTop = cam.WorldToScreenPoint(stump + new Vector3(0, 0.4f, 0));
        var sBottom = cam.WorldToScreenPoint(stump - new Vector3(0, 0.4f, 0));
        bool overX = MathF.Abs(s.X - feet.X) < half;
        float lo = MathF.Min(feet.Y, head.Y), hi = MathF.Max(feet.Y, head.Y);
        bool overY = MathF.Max(sTop.Y, sBottom.Y) > lo && MathF.Min(sTop.Y, sBottom.Y) < hi;
        return overX && overY;
    }
}
