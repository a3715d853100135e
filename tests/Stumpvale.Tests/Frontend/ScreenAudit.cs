using Stumpvale.Platform;

namespace Stumpvale.Tests.Frontend;

/// <summary>
/// Looks at a screen as it stands, as a player would: every label and button drawn on top (not under a shade or a
/// room drawn later) is measured with the game's fonts, and each fault is named. A label drawn under 16 pixels; a
/// label cut (its text does not fit its box even shrunk); a label or button off the screen or over the edge of the
/// panel it is drawn on; two pieces that overlap (neither inside the other).
/// </summary>
public static class ScreenAudit
{
    public const float MinTextPixels = 16f;

    sealed class Piece
    {
        public required GameObject Go;
        public required UiRect Rect;     // screen pixels, y up: the button's rectangle, or the label's ink
        public required int Order;       // draw order
        public required int End;         // the draw order after its subtree
        public UiRect? Panel;            // the panel it is drawn on
        public bool Clipped;             // inside a scroll view: placed by its scrolling, not checked for room
        public Text? Label;
        public float Pixels;
        public bool Overflow;
        public bool Picture;             // a picture: checked against labels and buttons only
    }

    /// <summary>The faults of the screen as it is now, one line each ("" when there are none).</summary>
    public static List<string> Faults(Engine engine)
    {
        var pieces = new List<Piece>();
        var shades = new List<(int order, int end)>();
        var opaque = new List<(int order, UiRect rect)>();
        var canvases = engine.FindAll<Canvas>().Where(c => c.isActiveAndEnabled).OrderBy(c => c.sortingOrder).ToList();
        int order = 0;
        foreach (var canvas in canvases)
        {
            var frame = UiLayout.CanvasFrame(canvas);
            for (int k = 0; k < canvas.transform.childCount; k++)
                Walk(canvas.transform.GetChild(k), frame, canvas.ScaleFactor, 1f, null, false, pieces, shades, opaque, ref order);
        }
        var screen = new UiRect(0, 0, Screen.width, Screen.height);
        // A piece wholly beside the screen (a panel parked to slide in) is not seen; one under a shade or a room drawn later is covered.
        var onTop = pieces.Where(p => Overlap(p.Rect, screen) && !shades.Any(s => s.order > p.Order)
            // A picture under an opaque panel drawn after it (the target's chevron under the how-to card) is not seen.
            && !(p.Picture && opaque.Any(o => o.order > p.End && Inside(p.Rect, o.rect)))).ToList();
        var faults = new List<string>();
        foreach (var p in onTop)
        {
            string what = Describe(p);
            if (p.Label != null)
            {
                if (p.Pixels < MinTextPixels - 0.05f) faults.Add($"{what} drawn at {p.Pixels:0.0} px");
                if (p.Overflow) faults.Add($"{what} does not fit its box");
            }
            if (p.Clipped || p.Picture) continue;
            if (!Inside(p.Rect, screen)) faults.Add($"{what} is cut by the edge of the {Screen.width}x{Screen.height} screen at {Show(p.Rect)}");
            else if (p.Panel is { } panel && !Inside(p.Rect, panel)) faults.Add($"{what} spills over its panel ({Show(p.Rect)} on {Show(panel)})");
        }
        for (int i = 0; i < onTop.Count; i++)
            for (int j = i + 1; j < onTop.Count; j++)
            {
                var a = onTop[i];
                var b = onTop[j];
                if (a.Clipped || b.Clipped || (a.Picture && b.Picture) || Related(a.Go.transform, b.Go.transform)) continue;
                // A card's own decorations (its picture and the badge in its corner) lie on each other by design.
                if ((a.Picture || b.Picture) && SameCard(a.Go.transform, b.Go.transform)) continue;
                if (Overlap(a.Rect, b.Rect)) faults.Add($"{Describe(a)} overlaps {Describe(b)}");
            }
        return faults.Distinct().ToList();
    }

    static void Walk(Transform t, UiLayout.Frame frame, float pxPerUnit, float alpha, UiRect? panel, bool clipped,
        List<Piece> pieces, List<(int, int)> shades, List<(int, UiRect)> opaque, ref int order)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.GetComponent<Canvas>() != null) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        alpha *= rt.alpha;
        pxPerUnit *= rt.scale.X;
        if (alpha <= 0.01f) return;
        var rect = UiLayout.Enter(rt, frame, out var inside);
        int at = order++;
        Piece? piece = null;
        var img = go.GetComponent<Image>();
        bool drawn = img is { enabled: true } && img.color.a * alpha > 0.05f && rect.width > 0 && rect.height > 0;
        if (drawn && Covers(rect) && img!.color.a * alpha >= 0.3f) shades.Add((at, -1));
        else if (drawn && img!.sprite == null && img.color.a * alpha >= 0.9f) opaque.Add((at, rect));
        var button = go.GetComponent<Button>();
        // A full-screen button is a shade that closes its pop-up when tapped, not a piece of the screen.
        if (button is { enabled: true } && rect.width > 0 && rect.height > 0 && !Covers(rect))
            piece = new Piece { Go = go, Rect = rect, Order = at, End = at, Panel = panel, Clipped = clipped };
        var text = go.GetComponent<Text>();
        if (piece == null && text is { enabled: true } && text.text.Length > 0 && text.color.a * alpha > 0.05f && pxPerUnit > 0 && rect.width > 0)
        {
            var m = TextMeasure.Measure(text, rect.width / pxPerUnit, rect.height / pxPerUnit);
            if (m.HasInk)
            {
                float top = rect.y + rect.height;
                var ink = new UiRect(rect.x + m.InkLeft * pxPerUnit, top - m.InkBottom * pxPerUnit, (m.InkRight - m.InkLeft) * pxPerUnit, (m.InkBottom - m.InkTop) * pxPerUnit);
                piece = new Piece { Go = go, Rect = ink, Order = at, End = at, Panel = panel, Clipped = clipped, Label = text, Pixels = m.SmallestSize * pxPerUnit, Overflow = m.Overflow };
            }
        }
        if (piece == null && drawn && img!.sprite != null && !Covers(rect))
            piece = new Piece { Go = go, Rect = rect, Order = at, End = at, Panel = panel, Clipped = clipped, Picture = true };
        if (piece != null) pieces.Add(piece);
        // Children are drawn on this object's picture when it has one (a card, a box, a button's face).
        var childPanel = drawn && !Covers(rect) ? rect : panel;
        bool childClipped = clipped || go.GetComponent<ScrollRect>() != null;
        for (int k = 0; k < t.childCount; k++)
            Walk(t.GetChild(k), inside, pxPerUnit, alpha, childPanel, childClipped, pieces, shades, opaque, ref order);
        for (int s = shades.Count - 1; s >= 0; s--)
            if (shades[s].Item1 == at) { shades[s] = (at, order); break; }
        if (piece != null) piece.End = order;
    }

    static bool Covers(UiRect r) => r.x <= 0.5f && r.y <= 0.5f && r.x + r.width >= Screen.width - 0.5f && r.y + r.height >= Screen.height - 0.5f;

    static bool Inside(UiRect r, UiRect box) =>
        r.x >= box.x - 1f && r.y >= box.y - 1f && r.x + r.width <= box.x + box.width + 1f && r.y + r.height <= box.y + box.height + 1f;

    static bool Overlap(UiRect a, UiRect b)
    {
        float w = Math.Min(a.x + a.width, b.x + b.width) - Math.Max(a.x, b.x);
        float h = Math.Min(a.y + a.height, b.y + b.height) - Math.Max(a.y, b.y);
        return w > 1f && h > 1f;
    }

    static bool SameCard(Transform a, Transform b)
    {
        for (var p = a.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Button>() != null)
            {
                for (var q = b.parent; q != null; q = q.parent) if (q == p) return true;
                return false;
            }
        return false;
    }

    static bool Related(Transform a, Transform b)
    {
        for (var p = a.parent; p != null; p = p.parent) if (p == b) return true;
        for (var p = b.parent; p != null; p = p.parent) if (p == a) return true;
        return false;
    }

    static string Describe(Piece p) => (p.Label != null ? $"label \"{Short(p.Label.text)}\" " : p.Picture ? "picture " : "button ") + Path(p.Go.transform);

    static string Short(string s) => s.Length > 24 ? s[..24] + "..." : s.Replace('\n', ' ');

    static string Show(UiRect r) => $"({r.x:0},{r.y:0} {r.width:0}x{r.height:0})";

    static string Path(Transform t) => t.parent == null || t.parent.gameObject.GetComponent<Canvas>() != null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;
}
