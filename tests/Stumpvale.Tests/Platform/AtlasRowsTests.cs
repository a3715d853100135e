using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>Glyph placement on a font's atlas page: apart by their padding, on the page, the page no taller than it must be.</summary>
[Trait("Tier", "Unit")]
public class AtlasRowsTests
{
    public static TheoryData<string, (int W, int H)[]> Pages => new()
    {
        { "one row", [(10, 20), (12, 18), (0, 0), (8, 20)] },
        { "rows of mixed heights", Enumerable.Range(0, 300).Select(i => (20 + i * 7 % 41, 30 + i * 13 % 70)).ToArray() },
        // A glyph taller than the rest (a star, an accented capital) gets a row of its own height, not one cut short.
        { "one tall glyph", [.. Enumerable.Repeat((40, 50), 40), (40, 130), .. Enumerable.Repeat((40, 50), 40)] },
        { "empty glyphs only", [(0, 0), (0, 0)] },
    };

    [Theory, MemberData(nameof(Pages))]
    public void Glyphs_keep_their_padding_clear_and_stay_on_a_page_cut_to_them(string _, (int W, int H)[] sizes)
    {
        const int pad = 4, width = 256;
        var at = AtlasRows.Place(sizes, pad, width, out int height);

        Assert.Equal(0, height % 16);
        var boxes = sizes.Select((s, i) => (X0: at[i].X - pad, Y0: at[i].Y - pad, X1: at[i].X + s.W + pad, Y1: at[i].Y + s.H + pad)).ToArray();
        foreach (var b in boxes)
            Assert.True(b.X0 >= 0 && b.Y0 >= 0 && b.X1 <= width && b.Y1 <= height, $"box {b} off the {width}x{height} page");
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                bool apart = a.X1 <= b.X0 || b.X1 <= a.X0 || a.Y1 <= b.Y0 || b.Y1 <= a.Y0;
                Assert.True(apart, $"glyphs {i} {a} and {j} {b} overlap");
            }
        // Cut to the glyphs: the lowest padded box is within the rounding of the page's foot.
        Assert.True(height - boxes.Max(b => b.Y1) < 16, $"page {height} high for glyphs reaching {boxes.Max(b => b.Y1)}");
        // And packed: less than twice the padded glyphs' own area, rounding aside.
        long area = boxes.Sum(b => (long)(b.X1 - b.X0) * (b.Y1 - b.Y0));
        Assert.True((long)width * (height - 16) <= 2 * area + width * 2 * pad, $"{width}x{height} for {area} px of glyphs");
    }

    [Fact]
    public void A_glyph_wider_than_the_page_is_refused()
    {
        Assert.Throws<ArgumentException>(() => AtlasRows.Place([(10, 10), (260, 10)], 4, 256, out _));
    }
}
