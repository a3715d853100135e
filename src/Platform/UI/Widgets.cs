using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>The root of a screen-interface tree, scaled from a reference resolution to the window.</summary>
public sealed class Canvas : Component
{
    internal override bool WantsUpdate => false;
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 scales with the width, 1 with the height, in between a blend (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    /// <summary>
    /// In a window wider than the reference's shape, the canvas keeps the reference's width and at least this many
    /// units of height, and past that scales with the window's height alone (0: the blend above at every shape). A
    /// landscape window then has the interface as readable as a portrait one, on a wider canvas.
    /// </summary>
    public float minHeight;

    /// <summary>Screen pixels per interface unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.width, Screen.height);

    /// <summary>Screen pixels per interface unit in a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        float w = width / referenceResolution.X, h = height / referenceResolution.Y;
        // Wider than the reference: the same scale as the blend at the reference's own shape, where w equals h.
        if (minHeight > 0 && w > h) return Math.Min(w, height / minHeight);
        return MathF.Exp(MathF.Log(w) * (1 - matchWidthOrHeight) + MathF.Log(h) * matchWidthOrHeight);
    }
}

/// <summary>A rectangle anchored to its parent's rectangle, as interface objects are laid out.</summary>
public sealed class RectTransform : Component
{
    internal override bool WantsUpdate => false;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in canvas units (y up).</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span, in canvas units.</summary>
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Scale of this rectangle and its children about the pivot (panels pop with it).</summary>
    public Vector2 scale = Vector2.One;
    /// <summary>Multiplies the opacity of this rectangle and its children.</summary>
    public float alpha = 1f;

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new(-(left + right), -(bottom + top));
        anchoredPosition = new((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Fixed size at an anchor point of the parent (0..1 each way), offset by <paramref name="offset"/>.</summary>
    public RectTransform At(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor; pivot = pivotAt ?? anchor;
        sizeDelta = size; anchoredPosition = offset;
        return this;
    }

    /// <summary>The rectangle in screen pixels (x, y of the bottom-left corner, y up), after parent scales.</summary>
    public UiRect ScreenRect => UiLayout.ScreenRect(this);

    /// <summary>The stack that places this rectangle's children, if any.</summary>
    internal StackLayout? Stack;
    Vector2? _natural;

    /// <summary>The size this rectangle was built with: what a stack it stands in gives it when no element says otherwise.
    /// Taken the first time a stack asks, since the stack then writes <see cref="sizeDelta"/> itself.</summary>
    internal Vector2 NaturalSize => _natural ??= sizeDelta;
}

/// <summary>A rectangle in screen pixels, y up.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>Something drawn on the interface with a colour; may catch touches.</summary>
public abstract class Graphic : Component
{
    internal override bool WantsUpdate => false;
    public Color color = Color.white;
    public bool raycastTarget = true;
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{gameObject.name}' has no RectTransform.");
}

public enum ImageType { Simple, Sliced, Filled }

/// <summary>A sprite (or a flat colour when it has none) filling its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type;
    /// <summary>0..1 of the width shown, for filled images (progress bars).</summary>
    public float fillAmount = 1f;
    /// <summary>Corner rounding in canvas units for flat panels.</summary>
    public float cornerRadius;
    public bool preserveAspect;
    /// <summary>Fills the rectangle with the picture in its own shape, cutting off what overhangs (a portrait backdrop in
    /// a landscape window), rather than stretching it; <see cref="coverFocus"/> is the point of the picture kept in view.</summary>
    public bool cover;
    /// <summary>With <see cref="cover"/>: the point of the picture (0..1 across, 0..1 down from its top) that stays in view.</summary>
    public Vector2 coverFocus = new(0.5f, 0.5f);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>The typeface of a label: the body face (regular or bold by its style), or the heavy display face for titles and numbers.</summary>
public enum TextFace { Body, Display }

/// <summary>A rich-text label: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt;, &lt;size=n&gt;. Put untrusted text through <see cref="RichText.Escape"/>.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>The display face draws every run in its one heavy weight; italics still lean.</summary>
    public TextFace face = TextFace.Body;
    public bool richText = true;
    /// <summary>Shrinks the text to fit its rectangle.</summary>
    public bool bestFit = true;
    public Color? outlineColor;

    public Text() => raycastTarget = false;
}

/// <summary>A list of calls, as a button's click targets.</summary>
public sealed class UiEvent
{
    readonly List<Action> _calls = new();
    public void AddListener(Action call) => _calls.Add(call);
    public void RemoveAllListeners() => _calls.Clear();
    public int Count => _calls.Count;

    public void Invoke()
    {
        foreach (var c in _calls.ToArray())
        {
            try { c(); }
            catch (Exception ex) { Log.Exception(ex, "Interface call failed"); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _calls = new();
    public void AddListener(Action<T> call) => _calls.Add(call);
    public void RemoveAllListeners() => _calls.Clear();
    public void Invoke(T value)
    {
        foreach (var c in _calls.ToArray())
        {
            try { c(value); }
            catch (Exception ex) { Log.Exception(ex, "Interface call failed"); }
        }
    }
}

/// <summary>A pressable area; clicks when a touch that began on it ends on it.</summary>
public sealed class Button : Component, IUiHandler
{
    internal override bool WantsUpdate => false;
    public readonly UiEvent onClick = new();
    public bool interactable = true;
    /// <summary>The graphic tinted while pressed or not interactable (the image on the same object by default).</summary>
    public Graphic? targetGraphic;
    /// <summary>Enter presses it when the keyboard is on no other button of its screen (a form's OK, PLAY).</summary>
    public bool isDefault;
    /// <summary>Escape presses it while it can be reached: a screen's back, a pop-up's cancel.</summary>
    public bool isCancel;
    internal bool Pressed;

    UiRoles IUiHandler.Roles => UiRoles.Press | UiRoles.Focus;

    bool IUiHandler.OnPress(Vector2 screen)
    {
        if (!interactable) return false;
        Pressed = true;
        return true;
    }

    void IUiHandler.OnCancel() => Pressed = false;

    void IUiHandler.OnRelease(Vector2 screen, bool lifted)
    {
        Pressed = false;
        if (!lifted || IsDestroyed || !isActiveAndEnabled || !interactable) return;
        var rt = GetComponent<RectTransform>();
        if (rt != null && rt.ScreenRect.Contains(screen)) onClick.Invoke();
    }
}

/// <summary>A scrolling window over a taller (or wider) content rectangle; a drag inside it scrolls it.</summary>
public sealed class ScrollRect : Component, IUiHandler
{
    internal override bool WantsUpdate => false;
    public RectTransform? content;
    public RectTransform? viewport;
    public bool vertical = true;
    public bool horizontal;
    /// <summary>0 at the bottom (or left), 1 at the top (or right).</summary>
    public Vector2 normalizedPosition = new(0, 1);

    /// <summary>How far one notch of the wheel or one arrow key moves the content, in canvas units.</summary>
    public float lineStep = 64f;

    UiRoles IUiHandler.Roles => UiRoles.Drag | UiRoles.Wheel | UiRoles.Focus;

    bool IUiHandler.UsesKey(KeyCode key) => vertical && key is KeyCode.Up or KeyCode.Down or KeyCode.PageUp or KeyCode.PageDown or KeyCode.Home or KeyCode.End;

    void IUiHandler.OnDrag(Vector2 screen, Vector2 delta) => Scroll(delta);

    void IUiHandler.OnWheel(float notches) => ScrollUnits(-notches * lineStep);

    // Arrows by a line, Page keys by most of the view, Home and End to the ends.
    void IUiHandler.OnKeys()
    {
        if (!vertical) return;
        float page = Math.Max(lineStep, ((viewport ?? GetComponent<RectTransform>())?.ScreenRect.height ?? 0) * UnitsPerPixel() * 0.9f);
        if (Input.GetKeyDown(KeyCode.Down)) ScrollUnits(lineStep);
        if (Input.GetKeyDown(KeyCode.Up)) ScrollUnits(-lineStep);
        if (Input.GetKeyDown(KeyCode.PageDown)) ScrollUnits(page);
        if (Input.GetKeyDown(KeyCode.PageUp)) ScrollUnits(-page);
        if (Input.GetKeyDown(KeyCode.Home)) ScrollUnits(-1e7f);
        if (Input.GetKeyDown(KeyCode.End)) ScrollUnits(1e7f);
    }

    float UnitsPerPixel() => 1f / (UiLayout.CanvasOf(gameObject)?.ScaleFactor ?? 1f);

    /// <summary>Moves the content down the list (positive) or up it, in canvas units, kept covering the viewport.</summary>
    public void ScrollUnits(float units) => Scroll(new Vector2(0, units / UnitsPerPixel()));

    /// <summary>Moves the content by a drag of so many pixels, kept covering the viewport.</summary>
    public void Scroll(Vector2 deltaPixels)
    {
        if (content == null) return;
        var view = (viewport ?? GetComponent<RectTransform>())?.ScreenRect;
        if (view == null) return;
        var canvas = UiLayout.CanvasOf(gameObject);
        float unitsPerPixel = 1f / (canvas?.ScaleFactor ?? 1f);
        var pos = content.anchoredPosition;
        if (vertical) pos.Y += deltaPixels.Y * unitsPerPixel;
        if (horizontal) pos.X += deltaPixels.X * unitsPerPixel;
        content.anchoredPosition = pos;
        // Keep the content covering the viewport: clamp by how far it overhangs.
        var after = content.ScreenRect;
        var v = view.Value;
        if (vertical)
        {
            float over = Math.Max(0, after.height - v.height);
            float top = after.y + after.height, viewTop = v.y + v.height;
            float shift = 0;
            if (top < viewTop) shift = viewTop - top;
            else if (top > viewTop + over) shift = viewTop + over - top;
            pos.Y += shift * unitsPerPixel;
            normalizedPosition = new Vector2(normalizedPosition.X, over <= 0 ? 1 : 1 - Math.Clamp((top + shift - viewTop) / over, 0, 1));
        }
        if (horizontal)
        {
            float over = Math.Max(0, after.width - v.width);
            float left = after.x, shift = 0;
            if (left > v.x) shift = v.x - left;
            else if (left < v.x - over) shift = v.x - over - left;
            pos.X += shift * unitsPerPixel;
            normalizedPosition = new Vector2(over <= 0 ? 0 : Math.Clamp((v.x - (left + shift)) / over, 0, 1), normalizedPosition.Y);
        }
        content.anchoredPosition = pos;
    }
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, EmailAddress, Name }

/// <summary>A one-line text entry; focused by a touch on it, typed into from the keyboard.</summary>
public sealed class InputField : Component, IUiHandler
{
    internal override bool WantsUpdate => false;
    public string text = "";
    public Text? textComponent;
    public Text? placeholder;
    public int characterLimit;
    public InputContentType contentType;
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    public bool isFocused { get; internal set; }

    UiRoles IUiHandler.Roles => UiRoles.Focus;

    // Typing stays in the field; Tab, the up and down arrows and Enter move on.
    bool IUiHandler.UsesKey(KeyCode key) => key is KeyCode.Left or KeyCode.Right or KeyCode.Home or KeyCode.End or KeyCode.Backspace or KeyCode.Delete;

    void IUiHandler.OnFocus() => isFocused = true;

    void IUiHandler.OnBlur(bool stillShown)
    {
        isFocused = false;
        // A field that went away ends without a last edit.
        if (stillShown) onEndEdit.Invoke(text);
    }

    void IUiHandler.OnKeys()
    {
        bool changed = false;
        foreach (char c in Input.inputString)
        {
            if (char.IsControl(c) || !Accepts(c)) continue;
            if (characterLimit > 0 && text.Length >= characterLimit) break;
            text += c;
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
        {
            text = text[..^1];
            changed = true;
        }
        if (changed)
        {
            Show();
            onValueChanged.Invoke(text);
        }
        if (Input.GetKeyDown(KeyCode.Return)) Engine.Current.Ui.Blur(this);
    }

    /// <summary>Puts the text into the labels (typed text is shown literally).</summary>
    public void Show()
    {
        if (textComponent != null) { textComponent.richText = false; textComponent.text = text; }
        if (placeholder != null) placeholder.enabled = text.Length == 0;
    }

    bool Accepts(char c) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && text.Length == 0),
        InputContentType.DecimalNumber => char.IsDigit(c) || (c == '.' && !text.Contains('.')) || (c == '-' && text.Length == 0),
        InputContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };
}
