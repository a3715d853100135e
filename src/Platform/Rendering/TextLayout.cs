using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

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
