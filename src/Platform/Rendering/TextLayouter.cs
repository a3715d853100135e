/*
 * Turns a label's text into positioned glyph quads, a caret and an overflow flag, all written into
 * a TextLayout the caller supplies and can reuse. Build drives each step in order: the text is
 * split into styled runs, Flatten makes them one item per character, Wrap cuts the items into
 * lines, and Place turns lines into quads. Items hold unscaled sizes, so best fit can repeat Wrap
 * alone at smaller multipliers before Place runs once with the last one.
 */
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>Lays out rich-text labels: runs, word wrap, alignment, best fit. Without a display face, display labels use the bold one.</summary>
internal sealed class TextLayouter(IGlyphMetrics regular, IGlyphMetrics bold, IGlyphMetrics? display = null)
{
    readonly IGlyphMetrics _display = display ?? bold;

    public const float LineSpacing = 1.15f;
    /// <summary>Best fit never shrinks below this share of the label's size.</summary>
    const float MinFit = 0.2f;

    /// <summary>Lays out <paramref name="t"/> into <paramref name="lay"/> for a rectangle of w × h canvas units.</summary>
    public void Build(Text t, float w, float h, TextLayout lay)
    {
        // Compared before the fields below are overwritten. A change of size or style alone keeps
        // the runs, since they depend only on the text and the rich flag.
        if (!string.Equals(lay.Source, t.text) || lay.Rich != t.richText)
        {
            lay.Runs.Clear();
            // A text without a tag is one plain run: parsing it would allocate on every change of a score or a clock.
            if (t.richText && t.text.Contains('<')) lay.Runs.AddRange(RichText.Parse(t.text));
            else if (!t.richText || t.text.Length > 0) lay.Runs.Add(new RichRun(t.text, false, false, null, null));
        }
        // TextLayout.Matches compares these, so whatever else comes to shape the layout must be
        // recorded here and compared there.
        lay.Source = t.text; lay.Rich = t.richText; lay.FontSize = t.fontSize; lay.Style = t.fontStyle; lay.Face = t.face;
        lay.Align = t.alignment; lay.BestFit = t.bestFit; lay.W = w; lay.H = h;

        bool baseBold = t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool showy = t.face == TextFace.Display;
        Flatten(lay, t.fontSize, baseBold, showy);

        float fit = 1f;
        int lines = Wrap(lay, w, fit, out bool overflow, out float height);
        if (t.bestFit)
        {
            // The limit is tested before each step: a text that never fits takes 20 steps and ends
            // at 0.92^20, about 0.189. The 0.01 tolerance keeps rounding from forcing a shrink.
            while ((overflow || height > h + 0.01f) && fit > MinFit)
            {
                fit *= 0.92f;
                lines = Wrap(lay, w, fit, out overflow, out height);
            }
        }
        lay.Fit = fit;
        lay.Overflow = overflow || height > h + 0.01f;
        Place(lay, lines, w, h, fit, height, t.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
            (showy ? _display : regular).AscentShare);
    }

    void Flatten(TextLayout lay, int fontSize, bool baseBold, bool showy)
    {
        lay.ItemCount = 0;
        for (short r = 0; r < lay.Runs.Count; r++)
        {
            var run = lay.Runs[r];
            bool b = baseBold || run.Bold;
            // The display face wins over bold. The item's Bold and Display flags repeat this
            // choice so that Place draws from the font measured here.
            var font = showy ? _display : b ? bold : regular;
            float size = run.Size ?? fontSize;
            var s = run.Text;
            for (int i = 0; i < s.Length; i++)
            {
                char ch = s[i];
                // Zero-width marks (the escape guard among them) take no room and draw nothing.
                if (ch is '\u200B' or '\u200C' or '\u200D' or '\uFEFF' or '\r') continue;
                // A surrogate pair counts as one item: the low half is skipped and the missing
                // glyph stands for both. A lone half gets that glyph too.
                if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
                if (ch == '\t') ch = ' ';
                // A line break gets glyph -1 and no advance; it stays in the items for Wrap to cut
                // at.
                int glyph = ch == '\n' ? -1 : font.GlyphIndex(char.IsSurrogate(ch) ? RaylibFont.MissingGlyph : ch);
                if (lay.ItemCount == lay.Items.Length) Array.Resize(ref lay.Items, lay.Items.Length * 2);
                lay.Items[lay.ItemCount++] = new TextLayout.Item
                {
                    Glyph = glyph, Ch = ch, Size = size, Run = r, Bold = b && !showy, Display = showy,
                    Advance = glyph < 0 ? 0 : font.Advance(glyph) * size,
                };
            }
        }
    }

    /// <summary>Greedy word wrap at a size multiplier; overflow when a single word is wider than the line.</summary>
    static int Wrap(TextLayout lay, float maxW, float fit, out bool overflow, out float height)
    {
        overflow = false;
        int n = 0;
        int start = 0;
        float width = 0, maxSize = 0;
        int lastSpace = -1;
        var items = lay.Items;
        void Add(TextLayout l, ref int count, int s, int e)
        {
            if (count == l.Lines.Length) Array.Resize(ref l.Lines, l.Lines.Length * 2);
            float wv = 0, ms = 0;
            int last = e;
            while (last > s && l.Items[last - 1].Ch == ' ') last--; // trailing spaces take no room
            for (int k = s; k < e; k++)
            {
                if (k < last) wv += l.Items[k].Advance * fit;
                ms = Math.Max(ms, l.Items[k].Size * fit);
            }
            l.Lines[count++] = new TextLayout.Line { Start = s, End = e, Width = wv, MaxSize = ms };
        }

        for (int i = 0; i < lay.ItemCount; i++)
        {
            ref var it = ref items[i];
            if (it.Ch == '\n')
            {
                Add(lay, ref n, start, i);
                // A blank line has no items to take a height from, so it uses the size of its line
                // break.
                if (lay.Lines[n - 1].MaxSize == 0) lay.Lines[n - 1].MaxSize = it.Size * fit;
                start = i + 1; width = 0; maxSize = 0; lastSpace = -1;
                continue;
            }
            float adv = it.Advance * fit;
            // A space never starts a new line, and i > start leaves at least one item on each
            // line. With width 10 and advances of 4, "ab cd" reaches 12 at the space, then breaks
            // at c; the first line's width is 8, without the space.
            if (it.Ch != ' ' && width + adv > maxW + 0.01f && i > start)
            {
                if (lastSpace >= start)
                {
                    Add(lay, ref n, start, lastSpace + 1);
                    start = lastSpace + 1;
                }
                else
                {
                    // One word longer than the line: break inside it.
                    overflow = true;
                    Add(lay, ref n, start, i);
                    start = i;
                }
                lastSpace = -1;
                width = 0;
                // Items after the last space move to the new line, so their advances are counted
                // again. After a break inside a word start equals i and nothing is added.
                for (int k = start; k < i; k++) width += items[k].Advance * fit;
            }
            if (it.Ch == ' ') lastSpace = i;
            width += adv;
            maxSize = Math.Max(maxSize, it.Size * fit);
        }
        // Empty text still yields one line, and "a\n" yields two, so the caret has a line to stand
        // on. With no items n is 0, which ends the test before the index could be -1.
        if (start < lay.ItemCount || n == 0 || lay.Items[lay.ItemCount - 1].Ch == '\n')
        {
            Add(lay, ref n, start, lay.ItemCount);
            if (lay.Lines[n - 1].MaxSize == 0) lay.Lines[n - 1].MaxSize = lay.FontSize * fit;
        }
        height = 0;
        for (int l = 0; l < n; l++) height += lay.Lines[l].MaxSize * LineSpacing;
        return n;
    }

    void Place(TextLayout lay, int lineCount, float w, float h, float fit, float height, bool baseItalic, float ascent)
    {
        lay.Count = 0;
        // Relies on TextAnchor counting left, centre, right along each row from the top: value 4
        // gives column 1 and row 1, centred both ways.
        int col = (int)lay.Align % 3, row = (int)lay.Align / 3;
        float y = row switch { 0 => 0, 1 => (h - height) / 2f, _ => h - height };
        lay.CaretX = col switch { 0 => 0, 1 => w / 2, _ => w };
        lay.CaretY = y;
        lay.CaretH = lay.FontSize * fit;
        for (int l = 0; l < lineCount; l++)
        {
            var line = lay.Lines[l];
            float lineH = line.MaxSize * LineSpacing;
            // Runs of different sizes share this baseline. At MaxSize 20 the line is 23 high, so
            // 1.5 lies above the text, and an ascent of 0.9 puts the baseline at y + 19.5.
            float baseline = y + (lineH - line.MaxSize) / 2f + line.MaxSize * ascent;
            float x = col switch { 0 => 0, 1 => (w - line.Width) / 2f, _ => w - line.Width };
            for (int i = line.Start; i < line.End; i++)
            {
                ref var it = ref lay.Items[i];
                if (it.Glyph < 0) continue;
                float size = it.Size * fit;
                // Spaces advance x without a quad. TextMeasure pairs quads with items by this same
                // rule, so the two must change together.
                if (it.Ch != ' ')
                {
                    var font = it.Display ? _display : it.Bold ? bold : regular;
                    font.Quad(it.Glyph, out var q, out var uv);
                    var run = lay.Runs[it.Run];
                    if (lay.Count == lay.Quads.Length) Array.Resize(ref lay.Quads, lay.Quads.Length * 2);
                    float top = baseline - size * ascent;
                    lay.Quads[lay.Count++] = new GlyphQuad
                    {
                        X = x + q.X * size, Y = top + q.Y * size, W = q.Z * size, H = q.W * size, Baseline = baseline,
                        U0 = uv.X, V0 = uv.Y, U1 = uv.Z, V1 = uv.W,
                        Bold = it.Bold, Display = it.Display, Italic = baseItalic || run.Italic,
                        HasColor = run.Color.HasValue, Color = run.Color ?? Color.white,
                    };
                }
                x += it.Advance * fit;
            }
            // Each line overwrites the caret, leaving it at the end of the last. Here x includes
            // trailing spaces, which the line's Width leaves out.
            lay.CaretX = x;
            lay.CaretY = y + (lineH - line.MaxSize) / 2f;
            lay.CaretH = line.MaxSize;
            y += lineH;
        }
    }
}
