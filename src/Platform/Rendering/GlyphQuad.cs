using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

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
