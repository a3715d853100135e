using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// Lays its shown children out one after another, down (vertical) or across (horizontal), and fits them to its own
/// rectangle: children that would overrun it first lose spare gap, then shrink towards their
/// <see cref="LayoutElement.minSize"/>; with <see cref="wrap"/> they go on in further lines (rows of a grid, or
/// columns of rows in a wide window) once one line cannot hold them. A hidden child takes no room. The stack is
/// arranged when it is placed (drawn or hit-tested) and its size or its children's have changed since the last time,
/// so steady frames cost a comparison and allocate nothing. Sizes are canvas units; the stack writes its children's
/// anchors, pivot, size and position (they are its to place), never their scale or alpha (a pop still animates).
/// </summary>
public sealed class StackLayout : Component
{
    internal override bool WantsUpdate => false;

    public LayoutAxis axis = LayoutAxis.Vertical;
    /// <summary>In a space at least this many times as wide as it is tall the stack runs the other way (0: never):
    /// one column of blocks in a portrait window, side by side in a landscape one.</summary>
    public float otherAxisFrom;
    public float spacing = 20f;
    /// <summary>The least gap a crowded stack keeps between its children.</summary>
    public float minSpacing = 8f;
    /// <summary>Room to spare widens the gaps up to this (0: the gaps stay <see cref="spacing"/>).</summary>
    public float maxSpacing;
    public float padLeft, padTop, padRight, padBottom;
    /// <summary>Where the children sit along the stack when there is room to spare.</summary>
    public LayoutAlign alignAlong = LayoutAlign.Center;
    /// <summary>Where each child sits across the stack (or each line, when wrapped).</summary>
    public LayoutAlign alignAcross = LayoutAlign.Center;
    /// <summary>Children that one line cannot hold, even shrunk, go on in further lines, equally filled.</summary>
    public bool wrap;
    /// <summary>With <see cref="wrap"/>: at most this many children a line (0: as many as fit).</summary>
    public int maxPerLine;
    /// <summary>Children that overrun even at their least sizes (a window of an odd shape) are drawn smaller, all alike,
    /// till they fit: the last resort, after the gaps and the least sizes. It sets the children's scale, so a stack
    /// whose children animate their own scale should not use it.</summary>
    public bool scaleToFit;

    struct Item
    {
        public RectTransform Rt;
        public float PrefMain, PrefCross, MinMain, MinCross, Flex, Main, Cross;
        public bool Stretch;
    }

    Item[] _items = new Item[8];
    int _count;
    float _scale = 1f;
    int _lastSignature;
    bool _arranged;

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is { } rt) rt.Stack = this;
    }

    protected override void OnDestroy()
    {
        if (GetComponent<RectTransform>() is { } rt && rt.Stack == this) rt.Stack = null;
    }

    /// <summary>Forgets the last arrangement, so the next placement arranges the children again.</summary>
    public void SetDirty() => _arranged = false;

    /// <summary>The axis the stack runs along in a space of w × h.</summary>
    public LayoutAxis AxisFor(float w, float h) =>
        otherAxisFrom > 0 && w >= otherAxisFrom * h ? (axis == LayoutAxis.Vertical ? LayoutAxis.Horizontal : LayoutAxis.Vertical) : axis;

    /// <summary>Arranges the children for a rectangle of w × h units, unless nothing has changed since the last time.</summary>
    internal void EnsureArranged(float w, float h)
    {
        if (!enabled || IsDestroyed) return;
        int sig = Signature(w, h);
        if (_arranged && sig == _lastSignature) return;
        Arrange(w, h);
        _lastSignature = sig;
        _arranged = true;
    }

    // ---- measuring ----

    /// <summary>What the content asks for in a space of <paramref name="avail"/>: its preferred size, or with
    /// <paramref name="least"/> the least it can be squeezed to along its axis.</summary>
    public Vector2 Measure(Vector2 avail, bool least = false)
    {
        var ax = AxisFor(avail.X, avail.Y);
        bool v = ax == LayoutAxis.Vertical;
        float padMain = v ? padTop + padBottom : padLeft + padRight, padCross = v ? padLeft + padRight : padTop + padBottom;
        var inner = new Vector2(Math.Max(0, avail.X - padLeft - padRight), Math.Max(0, avail.Y - padTop - padBottom));
        float innerMain = v ? inner.Y : inner.X;
        float sumPref = 0, sumMin = 0, maxCross = 0;
        int n = 0;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Take(children[i], out var rt, out var le)) continue;
            SizeOf(rt, le, inner, out var pref, out var min, out _, out bool stretch);
            sumPref += v ? pref.Y : pref.X;
            sumMin += v ? min.Y : min.X;
            if (!stretch) maxCross = Math.Max(maxCross, v ? pref.X : pref.Y);
            n++;
        }
        if (n == 0) return v ? new Vector2(padCross, padMain) : new Vector2(padMain, padCross);
        float main, cross;
        int lines = Lines(n, sumPref, sumMin, innerMain, children, inner, v);
        if (lines <= 1)
        {
            main = (least ? sumMin + minSpacing * (n - 1) : sumPref + spacing * (n - 1)) + padMain;
            cross = maxCross + padCross;
        }
        else
        {
            // Equal lines: the longest line along, the lines' breadths (with the gaps between them) across.
            int per = (n + lines - 1) / lines;
            float itemMain = sumPref / n, itemMin = sumMin / n;
            main = (least ? itemMin * per + minSpacing * (per - 1) : itemMain * per + spacing * (per - 1)) + padMain;
            cross = maxCross * lines + spacing * (lines - 1) + padCross;
        }
        return v ? new Vector2(cross, main) : new Vector2(main, cross);
    }

    // How many lines the children go in: one while they fit shrunk, else as many as it takes at their preferred size.
    int Lines(int n, float sumPref, float sumMin, float innerMain, IReadOnlyList<Transform> children, Vector2 inner, bool v)
    {
        if (!wrap || n <= 1) return 1;
        int cap = maxPerLine > 0 ? maxPerLine : n;
        if (cap >= n && sumMin + minSpacing * (n - 1) <= innerMain + 0.01f) return 1;
        // The most that fit on a line at their preferred size, in order.
        int fit = 0;
        float run = 0;
        for (int i = 0; i < children.Count && fit < cap; i++)
        {
            if (!Take(children[i], out var rt, out var le)) continue;
            SizeOf(rt, le, inner, out var pref, out _, out _, out _);
            float add = (v ? pref.Y : pref.X) + (fit > 0 ? spacing : 0);
            if (fit > 0 && run + add > innerMain + 0.01f) break;
            run += add;
            fit++;
        }
        fit = Math.Max(1, fit);
        return (n + fit - 1) / fit;
    }

    static bool Take(Transform t, out RectTransform rt, out LayoutElement? le)
    {
        rt = null!;
        le = null;
        var go = t.gameObject;
        if (!go.activeSelf || go.IsMarkedDestroyed) return false;
        var r = go.GetComponent<RectTransform>();
        if (r == null) return false;
        le = go.GetComponent<LayoutElement>();
        if (le != null && le.ignoreLayout) return false;
        rt = r;
        return true;
    }

    /// <summary>A child's preferred and least size (w, h): its element's, else a stack's content, else its size as built.</summary>
    static void SizeOf(RectTransform rt, LayoutElement? le, Vector2 avail, out Vector2 pref, out Vector2 min, out float flex, out bool stretch)
    {
        var natural = rt.NaturalSize;
        var stack = rt.Stack is { enabled: true } s ? s : null;
        Vector2 measured = natural, least = natural;
        if (stack != null)
        {
            measured = stack.Measure(avail);
            least = stack.Measure(avail, least: true);
        }
        pref = measured;
        if (le != null)
        {
            if (le.preferredSize.X > 0) pref.X = le.preferredSize.X;
            if (le.preferredSize.Y > 0) pref.Y = le.preferredSize.Y;
        }
        min = stack != null ? Vector2.Min(least, pref) : pref;
        if (le != null)
        {
            if (le.minSize.X > 0) min.X = Math.Min(le.minSize.X, pref.X);
            if (le.minSize.Y > 0) min.Y = Math.Min(le.minSize.Y, pref.Y);
        }
        flex = le?.flexible ?? 0;
        stretch = le?.stretchAcross ?? false;
    }

    // ---- arranging ----

    void Arrange(float w, float h)
    {
        var ax = AxisFor(w, h);
        bool v = ax == LayoutAxis.Vertical;
        var inner = new Vector2(Math.Max(0, w - padLeft - padRight), Math.Max(0, h - padTop - padBottom));
        float innerMain = v ? inner.Y : inner.X, innerCross = v ? inner.X : inner.Y;

        _count = 0;
        float sumPref = 0, sumMin = 0;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Take(children[i], out var rt, out var le)) continue;
            SizeOf(rt, le, inner, out var pref, out var min, out float flex, out bool stretch);
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count++] = new Item
            {
                Rt = rt, PrefMain = v ? pref.Y : pref.X, PrefCross = v ? pref.X : pref.Y, MinMain = v ? min.Y : min.X, MinCross = v ? min.X : min.Y,
                Flex = flex, Stretch = stretch,
            };
            sumPref += v ? pref.Y : pref.X;
            sumMin += v ? min.Y : min.X;
        }
        if (_count == 0) return;

        // The last resort: children too big for the space even at their least are drawn smaller, all alike.
        _scale = 1f;
        if (scaleToFit && !wrap)
        {
            float least = sumMin + minSpacing * (_count - 1), widest = 0;
            for (int i = 0; i < _count; i++) widest = Math.Max(widest, _items[i].Stretch ? 0 : _items[i].PrefCross);
            float k = 1f;
            if (least > innerMain && sumMin > 0) k = Math.Max(0.05f, (innerMain - minSpacing * (_count - 1)) / sumMin);
            if (widest * k > innerCross && widest > 0) k = innerCross / widest;
            if (k < 1f)
            {
                _scale = k;
                innerMain /= k;
                innerCross /= k;
            }
        }
        int lines = Math.Min(_count, Lines(_count, sumPref, sumMin, innerMain, children, inner, v));
        // Equal lines: the first ones take one more child each while the count does not divide evenly.
        int perLine = _count / lines, extra = _count % lines;
        // Each line's breadth: its widest child; with one line, the whole breadth is the line's.
        float lineGap = lines > 1 ? spacing : 0;
        float sumCross = 0;
        Span<float> crossOf = stackalloc float[Math.Min(lines, 64)];
        for (int l = 0; l < lines && l < crossOf.Length; l++)
        {
            float c = 0;
            int first = LineStart(l, perLine, extra);
            for (int k = first; k < first + perLine + (l < extra ? 1 : 0); k++)
                c = Math.Max(c, _items[k].Stretch ? 0 : Math.Min(_items[k].PrefCross, innerCross));
            crossOf[l] = lines == 1 ? innerCross : c;
            sumCross += crossOf[l];
        }
        if (lines > 1 && sumCross + lineGap * (lines - 1) > innerCross && sumCross > 0)
        {
            // Lines that would overrun the breadth share it.
            float k = Math.Max(0, innerCross - lineGap * (lines - 1)) / sumCross;
            sumCross = 0;
            for (int l = 0; l < lines && l < crossOf.Length; l++) { crossOf[l] *= k; sumCross += crossOf[l]; }
        }
        float crossAt = lines == 1 ? 0 : Offset(alignAcross, innerCross - sumCross - lineGap * (lines - 1));
        for (int l = 0; l < lines; l++)
        {
            int from = LineStart(l, perLine, extra), to = from + perLine + (l < extra ? 1 : 0);
            float lineCross = l < crossOf.Length ? crossOf[l] : crossOf[^1];
            ArrangeLine(from, to, innerMain, lineCross, crossAt, v);
            crossAt += lineCross + lineGap;
        }
        for (int i = 0; i < _count; i++) _items[i].Rt = null!;
    }

    static int LineStart(int line, int perLine, int extra) => line * perLine + Math.Min(line, extra);

    void ArrangeLine(int from, int to, float innerMain, float lineCross, float crossAt, bool v)
    {
        int n = to - from;
        float sumPref = 0, sumMin = 0, sumFlex = 0;
        for (int i = from; i < to; i++) { sumPref += _items[i].PrefMain; sumMin += _items[i].MinMain; sumFlex += _items[i].Flex; }
        float gap = spacing;
        float total = sumPref + gap * (n - 1);
        for (int i = from; i < to; i++) _items[i].Main = _items[i].PrefMain;
        float start = 0;
        if (total > innerMain + 0.01f)
        {
            // Short of room: the gaps give way first, then every child that can shrink, by how much it can.
            if (n > 1) gap = Math.Max(minSpacing, spacing - (total - innerMain) / (n - 1));
            float over = sumPref + gap * (n - 1) - innerMain;
            float give = sumPref - sumMin;
            if (over > 0 && give > 0)
            {
                float k = Math.Min(1f, over / give);
                for (int i = from; i < to; i++) _items[i].Main = _items[i].PrefMain - (_items[i].PrefMain - _items[i].MinMain) * k;
            }
        }
        else
        {
            float spare = innerMain - total;
            if (sumFlex > 0)
            {
                for (int i = from; i < to; i++) _items[i].Main += spare * _items[i].Flex / sumFlex;
                spare = 0;
            }
            else if (maxSpacing > spacing && n > 1)
            {
                float widen = Math.Min(maxSpacing - spacing, spare / (n - 1));
                gap += widen;
                spare -= widen * (n - 1);
            }
            start = Offset(alignAlong, spare);
        }

        float at = start;
        for (int i = from; i < to; i++)
        {
            ref var it = ref _items[i];
            float cross = it.Stretch ? lineCross : Math.Min(it.PrefCross, lineCross);
            float across = crossAt + Offset(alignAcross, lineCross - cross);
            Place(it.Rt, v, at, it.Main, across, cross);
            at += it.Main + gap;
        }
    }

    void Place(RectTransform rt, bool v, float mainAt, float main, float crossAt, float cross)
    {
        // Laid out in units of the children's own scale; placed in the stack's.
        float k = _scale;
        float x = padLeft + (v ? crossAt : mainAt) * k, y = padTop + (v ? mainAt : crossAt) * k;
        float w = v ? cross : main, h = v ? main : cross;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x + w * k / 2f, -(y + h * k / 2f));
        if (scaleToFit) rt.scale = new Vector2(k, k);
    }

    static float Offset(LayoutAlign a, float spare) => a switch
    {
        LayoutAlign.Start => 0,
        LayoutAlign.End => Math.Max(0, spare),
        _ => Math.Max(0, spare) / 2f,
    };

    // ---- what the arrangement depends on ----

    int Signature(float w, float h)
    {
        int s = Mix(17, w);
        s = Mix(s, h);
        return ContentSignature(s);
    }

    // The shown children, their elements and natural sizes, and nested stacks' own content, hashed.
    int ContentSignature(int s)
    {
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            bool shown = go.activeSelf && !go.IsMarkedDestroyed;
            s = s * 31 + (shown ? i + 1 : -(i + 1));
            if (!shown) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            var n = rt.NaturalSize;
            s = Mix(Mix(s, n.X), n.Y);
            var le = go.GetComponent<LayoutElement>();
            if (le != null)
            {
                s = Mix(Mix(Mix(Mix(Mix(s, le.preferredSize.X), le.preferredSize.Y), le.minSize.X), le.minSize.Y), le.flexible);
                s = s * 31 + (le.stretchAcross ? 1 : 0) + (le.ignoreLayout ? 2 : 0);
            }
            if (rt.Stack is { enabled: true } nested) s = nested.ContentSignature(s * 31 + 7);
        }
        return s;
    }

    static int Mix(int s, float v) => unchecked(s * 31 + BitConverter.SingleToInt32Bits(v));
}
