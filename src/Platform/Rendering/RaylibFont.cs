using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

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
