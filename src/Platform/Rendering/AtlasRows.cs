using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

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
