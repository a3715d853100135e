using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// Puts a rectangle at another anchor of its parent in a wide screen: a card over the middle of a portrait screen
/// goes to the side in a landscape one, where the wider view has room beside what it would cover. The anchor (and
/// pivot) the rectangle was built with is the portrait one.
/// </summary>
public sealed class ShapeAnchor : Component
{
    /// <summary>The anchor (and pivot) in a screen at least <see cref="wideFrom"/> times as wide as tall.</summary>
    public Vector2 wideAnchor = new(0.5f, 0.5f);
    public float wideFrom = 1.2f;
    /// <summary>The offset from <see cref="wideAnchor"/> in canvas units.</summary>
    public Vector2 wideOffset;

    Vector2 _anchor, _pivot, _offset;
    bool _taken, _applied, _wide;

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    void Apply()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (!_taken)
        {
            _anchor = rt.anchorMin;
            _pivot = rt.pivot;
            _offset = rt.anchoredPosition;
            _taken = true;
        }
        bool wide = Screen.height > 0 && Screen.width >= wideFrom * Screen.height;
        if (_applied && wide == _wide) return;
        _applied = true;
        _wide = wide;
        rt.anchorMin = rt.anchorMax = wide ? wideAnchor : _anchor;
        rt.pivot = wide ? wideAnchor : _pivot;
        rt.anchoredPosition = wide ? wideOffset : _offset;
    }
}
