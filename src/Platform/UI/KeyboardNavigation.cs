using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// The keyboard's way round an interface: Tab and Shift+Tab go through the controls a press could reach, in reading
/// order; the arrows go to the nearest one that way (unless the control on focus answers that arrow itself, as a
/// slider does); Enter presses the button on focus, or else the screen's default button (<see cref="Button.isDefault"/>);
/// Escape presses the cancel button that can be reached (<see cref="Button.isCancel"/>) and goes no further. When the
/// control on focus goes away or is covered (a pop-up opens, a switch swaps its face), the focus goes to the control
/// now at its place, else the one last focused there, else the default, else the first. Part of <see cref="UiEvents"/>.
/// </summary>
internal sealed class KeyboardNavigation(UiEvents ui, Engine engine)
{
    /// <summary>The ring shows: the focus was moved with a key since the pointer was last used.</summary>
    public bool Visible;

    static readonly KeyCode[] Arrows = [KeyCode.Up, KeyCode.Down, KeyCode.Left, KeyCode.Right];
    const int History = 8;

    readonly List<Component> _all = new();
    readonly List<Component> _controls = new();
    readonly List<Component> _history = new();
    UiRect _lastRect;
    bool _hadRect;
    int _frame;

    /// <summary>Escape, Tab and the arrows, before the control on focus reads its keys.</summary>
    public void Process(Component? focused)
    {
        var keys = Input.Frame.KeysDown;
        if (keys.Contains(KeyCode.Escape) && Flagged(cancel: true) is { } cancel)
        {
            keys.Remove(KeyCode.Escape);
            Press(cancel);
            return;
        }
        bool shift = Input.Frame.KeysHeld.Contains(KeyCode.Shift);
        var handler = focused as IUiHandler;
        KeyCode move = KeyCode.None;
        if (keys.Contains(KeyCode.Tab)) move = KeyCode.Tab;
        else
            foreach (var k in Arrows)
                if (keys.Contains(k) && !(focused != null && handler!.UsesKey(k))) { move = k; break; }
        if (move != KeyCode.None)
        {
            Navigate(focused, move, shift);
            return;
        }
        // A ring on a control that went or was covered moves on by itself, a few times a second.
        if (Visible && ++_frame % 6 == 0 && (focused == null || !ui.Reachable(focused))) Restore(focused);
        if (focused != null && Visible) Remember(focused);
    }

    /// <summary>Enter, after the control on focus read its keys (a field ends its edit on it, and the form's default then submits).</summary>
    public void AfterKeys(Component? focused)
    {
        var keys = Input.Frame.KeysDown;
        if (!keys.Contains(KeyCode.Return)) return;
        Button? target = focused is Button b && ui.Reachable(b) ? b : focused is Slider or ScrollRect && ui.Reachable(focused) ? null : Flagged(cancel: false);
        if (target == null) return;
        keys.Remove(KeyCode.Return);
        Press(target);
    }

    static void Press(Button b)
    {
        if (b.interactable) b.onClick.Invoke();
    }

    void Navigate(Component? focused, KeyCode key, bool back)
    {
        Collect();
        if (_controls.Count == 0) return;
        int at = focused == null ? -1 : _controls.IndexOf(focused);
        if (at < 0 || (!Visible && key != KeyCode.Tab))
        {
            // The first key shows where the focus is (or puts it somewhere sensible); the next ones move it.
            var start = at >= 0 ? focused! : Start(focused);
            if (start != null) Focus(start);
            return;
        }
        Component? next;
        if (key == KeyCode.Tab)
        {
            _controls.Sort(ReadingOrder);
            at = _controls.IndexOf(focused!);
            next = _controls[(at + (back ? -1 : 1) + _controls.Count) % _controls.Count];
        }
        else next = Nearest(focused!, key);
        if (next != null) Focus(next);
    }

    void Focus(Component c)
    {
        ui.ShowFocus(c);
        Remember(c);
    }

    void Remember(Component c)
    {
        if (c.gameObject.GetComponent<RectTransform>() is { } rt)
        {
            _lastRect = rt.ScreenRect;
            _hadRect = true;
        }
        if (_history.Count > 0 && _history[^1] == c) return;
        _history.Remove(c);
        _history.Add(c);
        if (_history.Count > History) _history.RemoveAt(0);
    }

    void Restore(Component? focused)
    {
        Collect();
        var start = Start(focused);
        if (start != null && start != focused) Focus(start);
    }

    /// <summary>Where the focus goes when it has nowhere: the control now where the last one was, the last one focused that can be reached, the default, the first.</summary>
    Component? Start(Component? focused)
    {
        if (_controls.Count == 0) return null;
        if (_hadRect)
        {
            Component? best = null;
            float bestShare = 0.5f;
            foreach (var c in _controls)
            {
                var r = c.gameObject.GetComponent<RectTransform>()!.ScreenRect;
                float share = Shared(r, _lastRect);
                if (share > bestShare) { bestShare = share; best = c; }
            }
            if (best != null) return best;
        }
        for (int i = _history.Count - 1; i >= 0; i--)
            if (_history[i] != focused && _controls.Contains(_history[i])) return _history[i];
        foreach (var c in _controls)
            if (c is Button { isDefault: true }) return c;
        _controls.Sort(ReadingOrder);
        return _controls[0];
    }

    static float Shared(UiRect a, UiRect b)
    {
        float w = Math.Min(a.x + a.width, b.x + b.width) - Math.Max(a.x, b.x);
        float h = Math.Min(a.y + a.height, b.y + b.height) - Math.Max(a.y, b.y);
        if (w <= 0 || h <= 0) return 0;
        return w * h / Math.Max(1f, Math.Max(a.width * a.height, b.width * b.height));
    }

    /// <summary>The nearest control in the arrow's direction: along it first, then how far off its line.</summary>
    Component? Nearest(Component from, KeyCode key)
    {
        var a = from.gameObject.GetComponent<RectTransform>()!.ScreenRect;
        var dir = key switch { KeyCode.Up => new Vector2(0, 1), KeyCode.Down => new Vector2(0, -1), KeyCode.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _controls)
        {
            if (c == from) continue;
            var b = c.gameObject.GetComponent<RectTransform>()!.ScreenRect;
            var d = b.center - a.center;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // Off the line: nothing while the two overlap across the way they go.
            float off = dir.X != 0
                ? Math.Max(0, Math.Max(a.y, b.y) - Math.Min(a.y + a.height, b.y + b.height))
                : Math.Max(0, Math.Max(a.x, b.x) - Math.Min(a.x + a.width, b.x + b.width));
            float score = along + off * 3f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    static readonly Comparison<Component> ReadingOrder = (x, y) =>
    {
        var a = x.gameObject.GetComponent<RectTransform>()!.ScreenRect;
        var b = y.gameObject.GetComponent<RectTransform>()!.ScreenRect;
        // Rows from the top (screen y runs up), within a row from the left.
        int rowA = (int)MathF.Round(-(a.y + a.height) / 12f), rowB = (int)MathF.Round(-(b.y + b.height) / 12f);
        return rowA != rowB ? rowA.CompareTo(rowB) : a.x.CompareTo(b.x);
    };

    /// <summary>The controls a press could reach now: buttons (not one on another button, nor a full-screen shade), sliders, fields, scroll views.</summary>
    void Collect()
    {
        _all.Clear();
        _controls.Clear();
        engine.CollectAll(_all);
        foreach (var c in _all)
        {
            if (!c.isActiveAndEnabled) continue;
            bool control = c switch
            {
                Button b => b.interactable && b.onClick.Count > 0 && !OnAnotherButton(b) && !CoversScreen(b),
                Slider sl => sl.interactable,
                InputField or ScrollRect => true,
                _ => false,
            };
            if (control && ui.Reachable(c)) _controls.Add(c);
        }
    }

    /// <summary>The default (Enter) or cancel (Escape) button that can be reached, the one drawn last when there are several.</summary>
    Button? Flagged(bool cancel)
    {
        _all.Clear();
        engine.CollectAll(_all);
        for (int i = _all.Count - 1; i >= 0; i--)
            if (_all[i] is Button b && b.isActiveAndEnabled && b.interactable && (cancel ? b.isCancel : b.isDefault) && ui.Reachable(b)) return b;
        return null;
    }

    static bool OnAnotherButton(Button b)
    {
        for (var t = b.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Button>() is { } outer && outer.isActiveAndEnabled && outer.onClick.Count > 0) return true;
        return false;
    }

    static bool CoversScreen(Button b)
    {
        var r = b.GetComponent<RectTransform>()?.ScreenRect;
        return r is { } s && s.width >= Screen.width - 1 && s.height >= Screen.height - 1;
    }
}
