namespace Stumpvale.Platform;

/// <summary>
/// Lays labels out with the game's own fonts, as the window draws them, without a window or a GPU: the size a label
/// is drawn at after best fit and where its ink lies. What the layout checks measure screens with.
/// </summary>
internal static class TextMeasure
{
    static readonly object Gate = new();
    static TextLayouter? _layouter;

    /// <summary>One label's text in a rectangle of w × h canvas units.</summary>
    public readonly record struct Measured(float SmallestSize, float InkLeft, float InkTop, float InkRight, float InkBottom, bool Overflow, bool HasInk);

    static TextLayouter Layouter
    {
        get
        {
            if (_layouter != null) return _layouter;
            var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
            var regular = new RaylibFont(Path.Combine(fonts, "DejaVuSans.ttf"), "regular");
            var bold = new RaylibFont(Path.Combine(fonts, "DejaVuSans-Bold.ttf"), "bold");
            var display = new RaylibFont(Path.Combine(fonts, "Lato-Black.ttf"), "display");
            return _layouter = new TextLayouter(regular, bold, display);
        }
    }

    /// <summary>The label laid out in a rectangle of <paramref name="w"/> × <paramref name="h"/> canvas units; ink from the rectangle's top left, y down.</summary>
    public static Measured Measure(Text t, float w, float h)
    {
        lock (Gate)
        {
            var lay = new TextLayout();
            Layouter.Build(t, w, h, lay);
            float smallest = float.MaxValue;
            for (int i = 0; i < lay.ItemCount; i++)
                if (lay.Items[i].Glyph >= 0 && lay.Items[i].Ch != ' ') smallest = Math.Min(smallest, lay.Items[i].Size * lay.Fit);
            float l = float.MaxValue, top = float.MaxValue, r = float.MinValue, b = float.MinValue;
            // The quads carry the atlas's padding round each glyph; the ink lies inside it. Quads follow the items that draw.
            int k = 0;
            for (int i = 0; i < lay.ItemCount && k < lay.Count; i++)
            {
                ref var it = ref lay.Items[i];
                if (it.Glyph < 0 || it.Ch == ' ') continue;
                ref var q = ref lay.Quads[k++];
                float pad = RaylibFont.Padding / (float)RaylibFont.AtlasSize * it.Size * lay.Fit;
                l = Math.Min(l, q.X + pad); top = Math.Min(top, q.Y + pad);
                r = Math.Max(r, q.X + q.W - pad); b = Math.Max(b, q.Y + q.H - pad);
            }
            bool ink = lay.Count > 0;
            return new Measured(ink ? smallest : 0, ink ? l : 0, ink ? top : 0, ink ? r : 0, ink ? b : 0, lay.Overflow, ink);
        }
    }
}
