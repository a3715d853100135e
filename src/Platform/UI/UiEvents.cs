using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// Routes touch 0 and the keys to the interface before components update, through <see cref="IUiHandler"/>:
/// the press, the drag and the focus each go to the nearest widget above the touched graphic that claims it.
/// The game still sees every touch through <see cref="Input"/>, as on a phone. One per engine.
/// </summary>
public sealed class UiEvents
{
    /// <summary>Moving further than this (pixels) turns a press into a drag.</summary>
    public const float DragThreshold = 18f;

    readonly Engine _engine;
    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _hits = new();
    Component? _pressed, _dragging, _focused;
    Vector2 _pressAt, _lastPos;
    bool _dragged;

    internal UiEvents(Engine engine)
    {
        _engine = engine;
        _keyboard = new KeyboardNavigation(this, engine);
    }

    /// <summary>The interface takes touches and keys; off while a recorded match plays (its buttons were pressed
    /// when it was played, and the record holds what they did).</summary>
    public bool Enabled { get; set; } = true;

    internal void Process()
    {
        if (!Enabled) return;
        if (Input.Frame.Touch0 is { } t)
        {
            switch (t.phase)
            {
                case TouchPhase.Began: Begin(t.position); break;
                case TouchPhase.Moved: Move(t.position); break;
                case TouchPhase.Ended: case TouchPhase.Canceled: End(t.position, t.phase == TouchPhase.Ended); break;
            }
        }
        // The player reached for the pointer: the keyboard's ring goes until a key moves the focus again.
        if (Input.Frame.DevicePressed || Input.Frame.Touch0 is { phase: TouchPhase.Began }) _keyboard.Visible = false;
        if (Input.Frame.WheelDelta != 0 && TopmostAt(Input.Frame.PointerPosition) is { } under
            && NearestClaiming(under.gameObject, UiRoles.Wheel) is { } wheeled)
            Handler(wheeled).OnWheel(Input.Frame.WheelDelta);
        if (_focused != null && !Live(_focused))
        {
            var gone = _focused;
            _focused = null;
            Handler(gone).OnBlur(false);
        }
        var before = _focused;
        _keyboard.Process(_focused);
        // A control the keys just moved to reads keys from the next frame: the arrow that reached a slider does not also move it.
        if (_focused != null && _focused == before && Live(_focused)) Handler(_focused).OnKeys();
        _keyboard.AfterKeys(_focused);
    }

    readonly KeyboardNavigation _keyboard = null!;

    /// <summary>The control the keyboard is on, when its ring shows (the player moved it with a key); else null.</summary>
    public Component? FocusShown => _keyboard.Visible && _focused != null && Live(_focused) ? _focused : null;

    /// <summary>Moves the focus to a control and shows its ring, as a key would (the keyboard's moves come through here).</summary>
    public void ShowFocus(Component widget)
    {
        _keyboard.Visible = true;
        if (_focused == widget) return;
        var old = _focused;
        _focused = null;
        if (old != null) Handler(old).OnBlur(Live(old));
        _focused = widget;
        Handler(widget).OnFocus();
    }

    /// <summary>The control's own object is the one a press at its centre reaches: on the screen, shown and not covered.</summary>
    public bool Reachable(Component c)
    {
        if (!Live(c) || c.gameObject.GetComponent<RectTransform>() is not { } rt) return false;
        var r = rt.ScreenRect;
        var centre = r.center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > Screen.width || centre.Y > Screen.height || r.width <= 0 || r.height <= 0) return false;
        var hit = TopmostAt(centre);
        if (hit == null) return false;
        for (var t = hit.transform; t != null; t = t.parent)
        {
            if (t.gameObject == c.gameObject) return true;
            // Another control nearer the touched picture would take the press.
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUiHandler h && (h.Roles & (UiRoles.Press | UiRoles.Focus)) != 0 && Live(comps[i]) && !IsUnder(t.gameObject, c.gameObject)) return false;
        }
        return false;
    }

    static bool IsUnder(GameObject inner, GameObject outer)
    {
        for (var t = inner.transform.parent; t != null; t = t.parent) if (t.gameObject == outer) return true;
        return false;
    }

    static IUiHandler Handler(Component c) => (IUiHandler)c;

    static bool Live(Component c) => !c.IsDestroyed && c.isActiveAndEnabled;

    void Begin(Vector2 p)
    {
        _pressAt = _lastPos = p;
        _dragged = false;
        var hit = TopmostAt(p);
        _pressed = hit == null ? null : NearestClaiming(hit.gameObject, UiRoles.Press);
        if (_pressed != null && !Handler(_pressed).OnPress(p)) _pressed = null;
        _dragging = hit == null ? null : NearestClaiming(hit.gameObject, UiRoles.Drag);

        var focus = hit == null ? null : NearestClaiming(hit.gameObject, UiRoles.Focus);
        if (focus != _focused)
        {
            var old = _focused;
            _focused = null;
            if (old != null) Handler(old).OnBlur(Live(old));
            if (focus != null) { _focused = focus; Handler(focus).OnFocus(); }
        }
    }

    void Move(Vector2 p)
    {
        if (_pressed != null) Handler(_pressed).OnMove(p);
        if (!_dragged && Vector2.Distance(p, _pressAt) > DragThreshold)
        {
            _dragged = true;
            if (_dragging != null && _pressed != null && _pressed != _dragging)
            {
                var cancelled = _pressed;
                _pressed = null;
                Handler(cancelled).OnCancel();
            }
        }
        if (_dragging != null && _dragged) Handler(_dragging).OnDrag(p, p - _lastPos);
        _lastPos = p;
    }

    void End(Vector2 p, bool lifted)
    {
        var pressed = _pressed;
        var dragging = _dragging;
        _pressed = null;
        _dragging = null;
        (pressed as IUiHandler)?.OnRelease(p, lifted);
        if (dragging != null && dragging != pressed) Handler(dragging).OnRelease(p, lifted);
    }

    /// <summary>Gives the keyboard focus to a widget that takes it (a list that opens, so its keys work at once).</summary>
    public void Focus(Component widget)
    {
        if (_focused == widget || widget is not IUiHandler h || (h.Roles & UiRoles.Focus) == 0 || !Live(widget)) return;
        var old = _focused;
        _focused = null;
        if (old != null) Handler(old).OnBlur(Live(old));
        _focused = widget;
        h.OnFocus();
    }

    /// <summary>Takes the focus off a widget that has it (an input field on Return).</summary>
    public void Blur(Component widget)
    {
        if (_focused != widget) return;
        _focused = null;
        Handler(widget).OnBlur(Live(widget));
    }

    static Component? NearestClaiming(GameObject go, UiRoles role)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUiHandler h && (h.Roles & role) != 0 && Live(comps[i])) return comps[i];
        }
        return null;
    }

    /// <summary>The graphic drawn last (on top) under a screen point that catches touches.</summary>
    public Graphic? TopmostAt(Vector2 p)
    {
        _canvases.Clear();
        _engine.CollectAll(_canvases);
        _canvases.RemoveAll(static c => !c.isActiveAndEnabled);
        _canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        _hits.Clear();
        foreach (var c in _canvases) Collect(c.transform, p, _hits, 1f);
        return _hits.Count == 0 ? null : _hits[^1];
    }

    // Draw order: parents before children, children in order; clipped by scroll viewports. What is not drawn (see-through
    // to nothing, itself or through a parent) catches no touch.
    static void Collect(Transform t, Vector2 p, List<Graphic> into, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) alpha *= rt.alpha;
        if (alpha <= 0.01f) return;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled && g.raycastTarget && rt != null && rt.ScreenRect.Contains(p)) into.Add(g);
        var scroll = go.GetComponent<ScrollRect>();
        if (scroll != null)
        {
            var view = (scroll.viewport ?? rt)?.ScreenRect;
            if (view != null && !view.Value.Contains(p)) return;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], p, into, alpha);
    }
}
