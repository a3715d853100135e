using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The time trial's clock panel: a bar that drains with the seconds left, and from ten seconds down the number in
/// red and the panel pulsing once a second. The number itself is the match's <c>TxtTimer</c>.
/// </summary>
public sealed class ClockLook : Component
{
    public const int WarnFrom = 10;
    public static readonly Color Warning = Color.FromBytes(0xFF, 0x4A, 0x3A);

    public SwipeScript Swipe = null!;
    public Image? Bar;
    public bool Pulse = true;

    int _seen = -1, _full = 1;
    float _changedAt;
    Color _normal = Color.white;
    bool _haveNormal;
    RectTransform? _rt;

    protected override void Update()
    {
        var label = Swipe.TxtTimer;
        if (!_haveNormal && label != null) { _normal = label.color; _haveNormal = true; }
        int t = Swipe.timer;
        if (t != _seen)
        {
            // A new start (60, or 20 after a revival) sets what a full bar is.
            if (t > _seen) _full = Math.Max(1, t);
            _seen = t;
            _changedAt = Time.time;
        }
        float left = Math.Max(0f, t - Math.Clamp(Time.time - _changedAt, 0f, 1f));
        bool warn = t <= WarnFrom;
        if (Bar != null)
        {
            Bar.fillAmount = t <= 0 ? 0f : left / _full;
            Bar.color = warn ? Warning : UiTheme.Accent;
        }
        if (label != null) label.color = warn ? Warning : _normal;
        _rt ??= GetComponent<RectTransform>();
        var rt = _rt;
        if (rt == null) return;
        float s = 1f;
        if (warn && t > 0 && Pulse)
        {
            // A beat at each second, fading within it.
            float k = Math.Clamp(Time.time - _changedAt, 0f, 1f);
            s = 1f + 0.08f * MathF.Max(0f, 1f - k * 3f);
        }
        rt.scale = new Vector2(s, s);
    }
}
