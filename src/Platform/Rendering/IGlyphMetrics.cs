using System.Numerics;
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
