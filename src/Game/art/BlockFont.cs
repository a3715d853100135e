using System.Runtime.CompilerServices;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>A 5 × 7 block font for numbers and brand names painted into textures.</summary>
public static class BlockFont
{
    public const int GlyphW = 5, GlyphH = 7;

    // Each glyph: seven rows of five cells, '#' lit.
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".....", "..#.."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['&'] = [".##..", "#..#.", ".##..", ".##.#", "#..#.", "#..#.", ".##.#"],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width in pixels of <paramref name="text"/> drawn with font pixels of size <paramref name="cell"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Measure(string text, float cell, float spacing = 1f) =>
        text.Length == 0 ? 0 : (text.Length * (GlyphW + spacing) - spacing) * cell;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Draw(PixelCanvas canvas, string text, float x, float y, float cell, Color c, float spacing = 1f) =>
        Draw(canvas, text, x, y, cell, cell, c, spacing);

    /// <summary>Draws with font pixels of <paramref name="cellW"/> × <paramref name="cellH"/>, for textures stretched on a mesh.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Draw(PixelCanvas canvas, string text, float x, float y, float cellW, float cellH, Color c, float spacing = 1f)
    {
        float r = MathF.Min(cellW, cellH) * 0.12f;
        for (int k = 0; k < text.Length; k++)
        {
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[k]), out var g)) continue;
            float gx = x + k * (GlyphW + spacing) * cellW;
            for (int row = 0; row < GlyphH; row++)
                for (int col = 0; col < GlyphW; col++)
                    if (g[row][col] == '#')
                        canvas.Box(gx + col * cellW - 0.05f * cellW, y + row * cellH - 0.05f * cellH, cellW * 1.1f, cellH * 1.1f, r, c);
        }
    }
}
