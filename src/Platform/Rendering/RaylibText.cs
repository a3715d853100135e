using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>What label layout needs of a font: glyph slots, advances and quads at a size of 1.</summary>
internal interface IGlyphMetrics
{
    /// <summary>The glyph slot of a codepoint; a fallback glyph for one the font lacks.</summary>
    int GlyphIndex(int codepoint);
    /// <summary>Advance of a glyph at a size of 1.</summary>
    float Advance(int glyph);
    /// <summary>The glyph's quad relative to its pen position at the line-box top, at a size of 1, and its atlas rectangle (normalised).</summary>
    void Quad(int glyph, out Vector4 quad, out Vector4 uv);
    /// <summary>Share of the line box above the baseline.</summary>
    float AscentShare => RaylibFont.Ascent;
}

/// <summary>A TTF loaded once at a large size; glyphs are scaled down when drawn.</summary>
internal sealed unsafe class RaylibFont : IGlyphMetrics, IDisposable
{
    public const int AtlasSize = 96;
    /// <summary>Share of the line box above the baseline (DejaVu Sans: ascent / (ascent + descent)).</summary>
    public const float Ascent = 0.8f;

    public Rl.Font Font;
    /// <summary>Where this font's baseline lies in its line box: measured on the foot of its "H", since faces differ.</summary>
    public float AscentShare { get; } = Ascent;
    readonly Dictionary<int, int> _index = new();
    readonly int _fallback;
    readonly bool _owned;
    readonly string _label;
    // The atlas waiting to go to the GPU: it goes at the first draw in this face, so a face the first screen does not
    // show costs the launch nothing (the layouts need only the glyphs and the atlas's size).
    Rl.Image _waiting;

    public RaylibFont(string? path, string label)
    {
        _label = label;
        if (path != null && File.Exists(path))
        {
            var atlas = Prepare(path).Result;
            if (atlas.Glyphs != null && atlas.Count > 0)
            {
                // The glyphs and their atlas were made on a worker; only the upload needs the GL context.
                Font = new Rl.Font
                {
                    BaseSize = AtlasSize, GlyphCount = atlas.Count, GlyphPadding = Padding, Glyphs = atlas.Glyphs, Recs = atlas.Recs,
                    Texture = new Rl.Texture2D { Width = atlas.Image.Width, Height = atlas.Image.Height, Mipmaps = atlas.Image.Mipmaps },
                };
                _waiting = atlas.Image;
                _owned = true;
            }
        }
        if (!_owned)
        {
            Log.Warning($"Font '{label}' not found at {path ?? "(no path)"}; labels use raylib's built-in font");
            Font = Raylib.GetFontDefault();
        }
        for (int i = 0; i < Font.GlyphCount; i++) _index[Font.Glyphs[i].Value] = i;
        // A glyph the font lacks shows as a box, never as a question mark that reads like part of a name.
        _fallback = _index.TryGetValue(MissingGlyph, out var box) ? box : _index.TryGetValue('?', out var q) ? q : 0;
        if (_owned && _index.TryGetValue('H', out var h) && Font.BaseSize > 0)
        {
            float foot = (Font.Glyphs[h].OffsetY + Font.Recs[h].Height) / Font.BaseSize;
            if (foot is > 0.5f and < 1f) AscentShare = foot;
        }
    }

    internal const int Padding = 4; // raylib's own for TTF atlases

    /// <summary>The atlas's texture, sent to the GPU the first time it is asked for (main thread, in a frame).</summary>
    public uint TextureId
    {
        get
        {
            if (_waiting.Data != null) SendAtlas();
            return Font.Texture.Id;
        }
    }

    void SendAtlas()
    {
        var image = _waiting;
        _waiting = default;
        Font.Texture = Upload(image);
        Raylib.UnloadImage(image);
        // Nothing to draw with: its labels stay blank rather than showing the wrong glyphs.
        if (Font.Texture.Id == 0) Log.Error($"Font '{_label}' could not be put on the GPU; its labels are not drawn");
        else Raylib.SetTextureFilter(Font.Texture, Rl.TextureFilter.Trilinear);
    }

    /// <summary>A font's glyphs rasterised and packed into one picture, not yet on the GPU.</summary>
    internal readonly struct Atlas(Rl.GlyphInfo* glyphs, Rl.Rectangle* recs, Rl.Image image, int count)
    {
        public readonly Rl.GlyphInfo* Glyphs = glyphs;
        public readonly Rl.Rectangle* Recs = recs;
        public readonly Rl.Image Image = image;
        public readonly int Count = count;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Atlas>> Prepared = new();

    /// <summary>
    /// Starts rasterising a font on a worker (the CPU half of raylib's LoadFontEx), so the host can do it while the
    /// window opens. The constructor takes the result, or makes it there and then when nobody asked earlier.
    /// </summary>
    public static Task<Atlas> Prepare(string path) => Prepared.GetOrAdd(path, p => Task.Run(() => Rasterise(p)));

    static Atlas Rasterise(string path)
    {
        var cps = Codepoints();
        int size = 0;
        byte* data = Raylib.LoadFileData(path, ref size);
        if (data == null) return default;
        Rl.GlyphInfo* glyphs = null;
        try
        {
            fixed (int* c = cps) glyphs = Raylib.LoadFontData(data, size, AtlasSize, c, cps.Length, Rl.FontType.Default);
            if (glyphs == null) return default;
            var image = PackAtlas(glyphs, cps.Length, out var recs);
            // As raylib does: each glyph keeps its own piece of the atlas.
            for (int i = 0; i < cps.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(image, recs[i]);
            }
            // Mipmaps keep the large atlas readable when labels are drawn small. Made here on the CPU: the GPU's
            // first mipmap generation cost 140 ms on a software renderer, on the main thread before the first frame.
            Raylib.ImageMipmaps(&image);
            return new Atlas(glyphs, recs, image, cps.Length);
        }
        catch (ArgumentException ex)
        {
            Log.Warning($"The glyphs of {path} could not be laid out: {ex.Message}");
            Raylib.UnloadFontData(glyphs, cps.Length);
            return default;
        }
        finally { Raylib.UnloadFileData(data); }
    }

    /// <summary>How wide the atlas is; its height is what the glyphs take.</summary>
    public const int AtlasWidth = 2048;

    /// <summary>
    /// The glyphs laid out in rows, as raylib's own atlas does, but packed on a page only as tall as they fill: raylib sizes
    /// its page by a guess (4096x2048 here, less than two fifths of it used), and on a software renderer each of the
    /// three fonts' uploads cost 30-45 ms before the first frame, against a few for the page cut to the glyphs.
    /// </summary>
    static Rl.Image PackAtlas(Rl.GlyphInfo* glyphs, int count, out Rl.Rectangle* recs)
    {
        var sizes = new (int W, int H)[count];
        for (int i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var places = AtlasRows.Place(sizes, Padding, AtlasWidth, out int height);
        recs = (Rl.Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rl.Rectangle)));
        // One byte a pixel, the glyph's coverage (MemAlloc clears it); shown white with that alpha (see Upload).
        byte* px = (byte*)Raylib.MemAlloc((uint)(AtlasWidth * height));
        for (int i = 0; i < count; i++)
        {
            var (x0, y0) = places[i];
            var img = glyphs[i].Image;
            byte* src = (byte*)img.Data;
            for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                px[(y0 + y) * AtlasWidth + x0 + x] = src[y * img.Width + x];
            recs[i] = new Rl.Rectangle(x0, y0, img.Width, img.Height);
        }
        return new Rl.Image { Data = px, Width = AtlasWidth, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedGrayscale };
    }

    const uint GlTexture2D = 0x0DE1, GlSwizzleR = 0x8E42, GlRed = 0x1903, GlOne = 1;
    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")] static extern void GlBindTexture(uint target, uint texture);
    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")] static extern void GlTexParameteri(uint target, uint name, int value);

    /// <summary>
    /// Puts a coverage atlas on the GPU as one channel read as white with that alpha: half the bytes of raylib's
    /// gray-and-alpha form for the same picture (on a software renderer the upload is time before the first frame).
    /// Where the swizzle cannot be set, the atlas goes up as gray and alpha.
    /// </summary>
    static Rl.Texture2D Upload(Rl.Image atlas)
    {
        if (OperatingSystem.IsLinux())
        {
            var tex = Raylib.LoadTextureFromImage(atlas);
            try
            {
                GlBindTexture(GlTexture2D, tex.Id);
                for (uint c = 0; c < 3; c++) GlTexParameteri(GlTexture2D, GlSwizzleR + c, (int)GlOne);
                GlTexParameteri(GlTexture2D, GlSwizzleR + 3, (int)GlRed);
                GlBindTexture(GlTexture2D, 0);
                return tex;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                Raylib.UnloadTexture(tex);
            }
        }
        return UploadGrayAlpha(atlas);
    }

    static Rl.Texture2D UploadGrayAlpha(Rl.Image atlas)
    {
        var ga = atlas;
        int levelsBytes = 0;
        for (int l = 0, w = atlas.Width, h = atlas.Height; l < atlas.Mipmaps; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levelsBytes += w * h;
        byte* src = (byte*)atlas.Data, dst = (byte*)Raylib.MemAlloc((uint)(2 * levelsBytes));
        for (int i = 0; i < levelsBytes; i++) { dst[2 * i] = 255; dst[2 * i + 1] = src[i]; }
        ga.Data = dst;
        ga.Format = Rl.PixelFormat.UncompressedGrayAlpha;
        var tex = Raylib.LoadTextureFromImage(ga);
        Raylib.MemFree(dst);
        return tex;
    }

    /// <summary>Drawn for a character the font lacks: a white square.</summary>
    public const int MissingGlyph = 0x25A1;

    /// <summary>
    /// Latin (Basic, Latin-1, Extended-A and B), Greek and Cyrillic, the scripts players type their names in most,
    /// plus the punctuation and signs a game shows.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x250; c++) list.Add(c);
        for (int c = 0x370; c < 0x400; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        list.Add(MissingGlyph);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20B9, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        return list.Distinct().ToArray();
    }

    public int GlyphIndex(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public float Advance(int glyph)
    {
        var g = Font.Glyphs[glyph];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width;
        return adv / Font.BaseSize;
    }

    public void Quad(int glyph, out Vector4 quad, out Vector4 uv)
    {
        var r = Font.Recs[glyph];
        var g = Font.Glyphs[glyph];
        float pad = Font.GlyphPadding, bs = Font.BaseSize;
        quad = new Vector4((g.OffsetX - pad) / bs, (g.OffsetY - pad) / bs, (r.Width + 2 * pad) / bs, (r.Height + 2 * pad) / bs);
        float tw = Font.Texture.Width, th = Font.Texture.Height;
        uv = new Vector4((r.X - pad) / tw, (r.Y - pad) / th, (r.X + r.Width + pad) / tw, (r.Y + r.Height + pad) / th);
    }

    public void Dispose()
    {
        if (_waiting.Data != null)
        {
            Raylib.UnloadImage(_waiting);
            _waiting = default;
        }
        if (_owned) Raylib.UnloadFont(Font);
    }
}

/// <summary>Where each glyph goes on a font's atlas page: in rows, tallest glyphs first, each row as high as its tallest.</summary>
internal static class AtlasRows
{
    /// <summary>
    /// Top-left corners of the glyphs (sizes in pixels), each with <paramref name="padding"/> clear on every side;
    /// <paramref name="height"/> is the page height that holds them, rounded up to 16 so the first mipmap levels
    /// halve exactly.
    /// </summary>
    public static (int X, int Y)[] Place(IReadOnlyList<(int W, int H)> sizes, int padding, int width, out int height)
    {
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Stable: glyphs of one height keep their codepoint order.
        order = [.. order.OrderByDescending(i => sizes[i].H)];
        var places = new (int X, int Y)[sizes.Count];
        int x = padding, y = padding, rowHeight = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * padding > width)
                throw new ArgumentException($"A glyph {w} pixels wide does not fit a page {width} wide");
            if (x + w + padding > width)
            {
                x = padding;
                y += rowHeight + 2 * padding;
                rowHeight = 0;
            }
            places[i] = (x, y);
            x += w + 2 * padding;
            rowHeight = Math.Max(rowHeight, h);
        }
        height = (y + rowHeight + padding + 15) / 16 * 16;
        return places;
    }
}

/// <summary>One glyph of a laid-out label, in canvas units from the rectangle's top-left corner (y down).</summary>
internal struct GlyphQuad
{
    public float X, Y, W, H;
    /// <summary>The line's baseline (units from the top); italics lean about it.</summary>
    public float Baseline;
    public float U0, V0, U1, V1;
    public bool Bold, Italic, HasColor;
    /// <summary>Drawn from the display face's atlas.</summary>
    public bool Display;
    public Color Color;
}

/// <summary>A label's glyphs for one text, style and rectangle size; rebuilt only when one of them changes.</summary>
internal sealed class TextLayout
{
    // What this layout was made from.
    public string? Source;
    public bool Rich;
    public float W, H;
    public int FontSize;
    public FontStyle Style;
    public TextFace Face;
    public TextAnchor Align;
    public bool BestFit;

    // Room for a few runs from the start: the first layout of a label (at its first showing) allocates nothing.
    public List<RichRun> Runs = new(4);
    public GlyphQuad[] Quads = new GlyphQuad[32];
    public int Count;
    /// <summary>The share of its size best fit left the text at (1: not shrunk).</summary>
    public float Fit = 1f;
    /// <summary>The text did not fit its rectangle even at the smallest fit: a word wider than the line, or more lines than the height holds.</summary>
    public bool Overflow;
    /// <summary>Where a caret after the last character goes: x, line top, line height (units).</summary>
    public float CaretX, CaretY, CaretH;

    // Scratch for line breaking.
    internal Item[] Items = new Item[32];
    internal int ItemCount;
    internal Line[] Lines = new Line[8];

    internal struct Item
    {
        public int Glyph; public char Ch; public float Size; public float Advance; public short Run; public bool Bold, Display;
    }

    internal struct Line
    {
        public int Start, End; // items [Start, End)
        public float Width, MaxSize;
    }

    public bool Matches(Text t, float w, float h) =>
        string.Equals(Source, t.text) && Rich == t.richText && FontSize == t.fontSize && Style == t.fontStyle && Face == t.face &&
        Align == t.alignment && BestFit == t.bestFit && MathF.Abs(W - w) < 0.01f && MathF.Abs(H - h) < 0.01f;
}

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
        if (!string.Equals(lay.Source, t.text) || lay.Rich != t.richText)
        {
            lay.Runs.Clear();
            // A text without a tag is one plain run: parsing it would allocate on every change of a score or a clock.
            if (t.richText && t.text.Contains('<')) lay.Runs.AddRange(RichText.Parse(t.text));
            else if (!t.richText || t.text.Length > 0) lay.Runs.Add(new RichRun(t.text, false, false, null, null));
        }
        lay.Source = t.text; lay.Rich = t.richText; lay.FontSize = t.fontSize; lay.Style = t.fontStyle; lay.Face = t.face;
        lay.Align = t.alignment; lay.BestFit = t.bestFit; lay.W = w; lay.H = h;

        bool baseBold = t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool showy = t.face == TextFace.Display;
        Flatten(lay, t.fontSize, baseBold, showy);

        float fit = 1f;
        int lines = Wrap(lay, w, fit, out bool overflow, out float height);
        if (t.bestFit)
        {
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
            var font = showy ? _display : b ? bold : regular;
            float size = run.Size ?? fontSize;
            var s = run.Text;
            for (int i = 0; i < s.Length; i++)
            {
                char ch = s[i];
                // Zero-width marks (the escape guard among them) take no room and draw nothing.
                if (ch is '\u200B' or '\u200C' or '\u200D' or '\uFEFF' or '\r') continue;
                if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
                if (ch == '\t') ch = ' ';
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
                if (lay.Lines[n - 1].MaxSize == 0) lay.Lines[n - 1].MaxSize = it.Size * fit;
                start = i + 1; width = 0; maxSize = 0; lastSpace = -1;
                continue;
            }
            float adv = it.Advance * fit;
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
                for (int k = start; k < i; k++) width += items[k].Advance * fit;
            }
            if (it.Ch == ' ') lastSpace = i;
            width += adv;
            maxSize = Math.Max(maxSize, it.Size * fit);
        }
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
        int col = (int)lay.Align % 3, row = (int)lay.Align / 3;
        float y = row switch { 0 => 0, 1 => (h - height) / 2f, _ => h - height };
        lay.CaretX = col switch { 0 => 0, 1 => w / 2, _ => w };
        lay.CaretY = y;
        lay.CaretH = lay.FontSize * fit;
        for (int l = 0; l < lineCount; l++)
        {
            var line = lay.Lines[l];
            float lineH = line.MaxSize * LineSpacing;
            float baseline = y + (lineH - line.MaxSize) / 2f + line.MaxSize * ascent;
            float x = col switch { 0 => 0, 1 => (w - line.Width) / 2f, _ => w - line.Width };
            for (int i = line.Start; i < line.End; i++)
            {
                ref var it = ref lay.Items[i];
                if (it.Glyph < 0) continue;
                float size = it.Size * fit;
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
            lay.CaretX = x;
            lay.CaretY = y + (lineH - line.MaxSize) / 2f;
            lay.CaretH = line.MaxSize;
            y += lineH;
        }
    }
}
