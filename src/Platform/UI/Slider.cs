using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// A horizontal slider over its rectangle: a press or a drag puts the value under the finger, the arrow keys move
/// it by a step while it has focus. Values lie in [<see cref="minValue"/>, <see cref="maxValue"/>], on whole steps
/// from the minimum when <see cref="step"/> is above 0. The raylib interface pass draws the track, the filled part
/// and the knob.
/// </summary>
public sealed class Slider : Component, IUiHandler
{
    /// <summary>Key steps across the range when the slider has no step of its own.</summary>
    public const int KeySteps = 10;

    internal override bool WantsUpdate => false;
    public float minValue;
    public float maxValue = 1f;
    /// <summary>0 for a continuous value.</summary>
    public float step;
    public bool interactable = true;
    public Color trackColor = new(0.15f, 0.2f, 0.18f);
    public Color fillColor = new(0.95f, 0.7f, 0.2f);
    public Color handleColor = Color.white;
    /// <summary>Called with the new value each time it changes.</summary>
    public readonly UiEvent<float> onValueChanged = new();
    float _value;

    public bool isFocused { get; private set; }
    internal bool Dragging { get; private set; }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without calling the listeners (a screen showing the stored setting).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    void Set(float v, bool notify)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (step > 0)
        {
            v = lo + MathF.Round((v - lo) / step) * step;
            // A range that is not a whole number of steps ends on its last whole step.
            if (v > hi + 1e-5f) v -= step;
            v = Math.Clamp(v, lo, hi);
        }
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>
    /// Where the knob's centre runs (screen pixels): across the rectangle, inset by the knob's radius (half the
    /// height) at each end so the knob stays inside.
    /// </summary>
    public static (float left, float width) Track(UiRect r)
    {
        float knob = r.height / 2f;
        return (r.x + knob, Math.Max(0f, r.width - 2 * knob));
    }

    /// <summary>The value under a screen point on the slider's track.</summary>
    public float ValueAt(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return _value;
        var (left, width) = Track(rt.ScreenRect);
        float t = width > 0 ? Math.Clamp((screen.X - left) / width, 0f, 1f) : 0f;
        return minValue + t * (maxValue - minValue);
    }

    UiRoles IUiHandler.Roles => UiRoles.Press | UiRoles.Drag | UiRoles.Focus;

    // Left and right move it; up and down go on to the next control.
    bool IUiHandler.UsesKey(KeyCode key) => interactable && key is KeyCode.Left or KeyCode.Right or KeyCode.Home or KeyCode.End;

    bool IUiHandler.OnPress(Vector2 screen)
    {
        if (!interactable) return false;
        Dragging = true;
        value = ValueAt(screen);
        return true;
    }

    void IUiHandler.OnMove(Vector2 screen)
    {
        if (Dragging && interactable) value = ValueAt(screen);
    }

    void IUiHandler.OnCancel() => Dragging = false;

    void IUiHandler.OnRelease(Vector2 screen, bool lifted) => Dragging = false;

    void IUiHandler.OnFocus() => isFocused = true;

    void IUiHandler.OnBlur(bool stillShown) => isFocused = false;

    void IUiHandler.OnKeys()
    {
        if (!interactable) return;
        float by = step > 0 ? step : (maxValue - minValue) / KeySteps;
        if (Input.GetKeyDown(KeyCode.Right)) value = _value + by;
        if (Input.GetKeyDown(KeyCode.Left)) value = _value - by;
        if (Input.GetKeyDown(KeyCode.Home)) value = minValue;
        if (Input.GetKeyDown(KeyCode.End)) value = maxValue;
    }
}
