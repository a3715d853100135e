using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// Routes touch 0 to the interface before components update: a button clicks when a touch that began on it
/// ends on it; a touch on an input field focuses it and typing edits it; a drag inside a scroll view scrolls it.
/// The game still sees every touch through <see cref="Input"/>, as on a phone.
/// </summary>
public static class UiEvents
{
    /// <summary>Moving further than this (pixels) turns a press into a drag, and it no longer clicks.</summary>
    public const float DragThreshold = 18f;

    static Button? _pressed;
    static ScrollRect? _dragging;
    static Vector2 _pressAt, _lastPos;
    static bool _dragged;
    static InputField? _focused;
    static readonly List<Canvas> Canvases = new();
    static readonly List<Graphic> Hits = new();

    public static InputField? Focused => _focused;

    public static void Attach(Engine engine)
    {
        _pressed = null; _dragging = null; _focused = null;
        engine.AfterInput = Process;
    }

    static void Process()
    {
        if (Input.Frame.Touch0 is { } t)
        {
            switch (t.phase)
            {
                case TouchPhase.Began: Begin(t.position); break;
                case TouchPhase.Moved: Move(t.position); break;
                case TouchPhase.Ended: case TouchPhase.Canceled: End(t.position, t.phase == TouchPhase.Ended); break;
            }
        }
        if (_focused != null) Type(_focused);
    }

    static void Begin(Vector2 p)
    {
        _pressAt = _lastPos = p;
        _dragged = false;
        var hit = TopmostAt(p);
        _pressed = hit == null ? null : FindUp<Button>(hit.gameObject);
        if (_pressed != null && !_pressed.interactable) _pressed = null;
        if (_pressed != null) _pressed.Pressed = true;
        _dragging = hit == null ? null : FindUp<ScrollRect>(hit.gameObject);

        var field = hit == null ? null : FindUp<InputField>(hit.gameObject);
        if (field != _focused)
        {
            Unfocus();
            if (field != null) { _focused = field; field.isFocused = true; }
        }
    }

    static void Move(Vector2 p)
    {
        if (!_dragged && Vector2.Distance(p, _pressAt) > DragThreshold)
        {
            _dragged = true;
            if (_dragging != null && _pressed != null) { _pressed.Pressed = false; _pressed = null; }
        }
        if (_dragging != null && _dragged) Scroll(_dragging, p - _lastPos);
        _lastPos = p;
    }

    static void End(Vector2 p, bool ended)
    {
        var b = _pressed;
        _pressed = null;
        _dragging = null;
        if (b == null) return;
        b.Pressed = false;
        if (!ended || b.IsDestroyed || !b.isActiveAndEnabled || !b.interactable) return;
        var rt = b.GetComponent<RectTransform>();
        if (rt != null && rt.ScreenRect.Contains(p)) b.onClick.Invoke();
    }

    static void Unfocus()
    {
        var f = _focused;
        if (f == null) return;
        _focused = null;
        f.isFocused = false;
        f.onEndEdit.Invoke(f.text);
    }

    static void Type(InputField f)
    {
        if (f.IsDestroyed || !f.isActiveAndEnabled) { _focused = null; f.isFocused = false; return; }
        bool changed = false;
        foreach (char c in Input.inputString)
        {
            if (char.IsControl(c) || !Accepts(f, c)) continue;
            if (f.characterLimit > 0 && f.text.Length >= f.characterLimit) break;
            f.text += c;
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && f.text.Length > 0)
        {
            f.text = f.text[..^1];
            changed = true;
        }
        if (changed)
        {
            Show(f);
            f.onValueChanged.Invoke(f.text);
        }
        if (Input.GetKeyDown(KeyCode.Return)) Unfocus();
    }

    /// <summary>Puts the field's text into its labels (typed text is shown literally).</summary>
    public static void Show(InputField f)
    {
        if (f.textComponent != null) { f.textComponent.richText = false; f.textComponent.text = f.text; }
        if (f.placeholder != null) f.placeholder.enabled = f.text.Length == 0;
    }

    static bool Accepts(InputField f, char c) => f.contentType switch
    {
        InputContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && f.text.Length == 0),
        InputContentType.DecimalNumber => char.IsDigit(c) || (c == '.' && !f.text.Contains('.')) || (c == '-' && f.text.Length == 0),
        InputContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };

    static void Scroll(ScrollRect s, Vector2 deltaPixels)
    {
        if (s.content == null) return;
        var view = (s.viewport ?? s.GetComponent<RectTransform>())?.ScreenRect;
        if (view == null) return;
        var canvas = CanvasOf(s.gameObject);
        float unitsPerPixel = 1f / (canvas?.ScaleFactor ?? 1f);
        var pos = s.content.anchoredPosition;
        if (s.vertical) pos.Y += deltaPixels.Y * unitsPerPixel;
        if (s.horizontal) pos.X += deltaPixels.X * unitsPerPixel;
        s.content.anchoredPosition = pos;
        // Keep the content covering the viewport: clamp by how far it overhangs.
        var after = s.content.ScreenRect;
        var v = view.Value;
        if (s.vertical)
        {
            float over = Math.Max(0, after.height - v.height);
            float top = after.y + after.height, viewTop = v.y + v.height;
            float shift = 0;
            if (top < viewTop) shift = viewTop - top;
            else if (top > viewTop + over) shift = viewTop + over - top;
            pos.Y += shift * unitsPerPixel;
            s.normalizedPosition = new Vector2(s.normalizedPosition.X, over <= 0 ? 1 : 1 - Math.Clamp((top + shift - viewTop) / over, 0, 1));
        }
        if (s.horizontal)
        {
            float over = Math.Max(0, after.width - v.width);
            float left = after.x, shift = 0;
            if (left > v.x) shift = v.x - left;
            else if (left < v.x - over) shift = v.x - over - left;
            pos.X += shift * unitsPerPixel;
            s.normalizedPosition = new Vector2(over <= 0 ? 0 : Math.Clamp((v.x - (left + shift)) / over, 0, 1), s.normalizedPosition.Y);
        }
        s.content.anchoredPosition = pos;
    }

    static Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    static T? FindUp<T>(GameObject go) where T : Component
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null && !c.IsDestroyed && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The graphic drawn last (on top) under a screen point that catches touches.</summary>
    public static Graphic? TopmostAt(Vector2 p)
    {
        Canvases.Clear();
        Engine.Current.CollectAll(Canvases);
        Canvases.RemoveAll(static c => !c.isActiveAndEnabled);
        Canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        Hits.Clear();
        foreach (var c in Canvases) Collect(c.transform, p, Hits);
        return Hits.Count == 0 ? null : Hits[^1];
    }

    // Draw order: parents before children, children in order; clipped by scroll viewports.
    static void Collect(Transform t, Vector2 p, List<Graphic> into)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled && g.raycastTarget && rt != null && rt.alpha > 0.01f && rt.ScreenRect.Contains(p)) into.Add(g);
        var scroll = go.GetComponent<ScrollRect>();
        if (scroll != null)
        {
            var view = (scroll.viewport ?? rt)?.ScreenRect;
            if (view != null && !view.Value.Contains(p)) return;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], p, into);
    }
}
