using System.Numerics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>Label layout with a fake monospaced font: every glyph is half a size wide (bold: 0.6) and one size tall.</summary>
[Trait("Tier", "Unit")]
public class TextLayoutTests
{
    sealed class MonoFont(float advance) : IGlyphMetrics
    {
        public int GlyphIndex(int codepoint) => codepoint;
        public float Advance(int glyph) => advance;
        public void Quad(int glyph, out Vector4 quad, out Vector4 uv) { quad = new Vector4(0, 0, advance, 1); uv = Vector4.Zero; }
    }

    static readonly TextLayouter Layouter = new(new MonoFont(0.5f), new MonoFont(0.6f));

    static TextLayout Lay(string text, float w, float h, int size = 10, TextAnchor align = TextAnchor.UpperLeft, bool bestFit = false, bool rich = true)
    {
        var t = new Text { text = text, fontSize = size, alignment = align, bestFit = bestFit, richText = rich };
        var lay = new TextLayout();
        Layouter.Build(t, w, h, lay);
        return lay;
    }

    static GlyphQuad[] Glyphs(TextLayout l) => l.Quads.Take(l.Count).ToArray();

    /// <summary>Glyph counts per line, lines by their top edge.</summary>
    static int[] LineLengths(TextLayout l) => Glyphs(l).GroupBy(q => MathF.Round(q.Y, 2)).OrderBy(g => g.Key).Select(g => g.Count()).ToArray();

    [Theory]
    [InlineData("aaa bbb ccc", 40f, new[] { 6, 3 })]        // 5 units a glyph: "aaa bbb" is 35 wide
    [InlineData("aaa bbb ccc", 100f, new[] { 9 })]
    [InlineData("aaaaaaaaaa", 20f, new[] { 4, 4, 2 })]      // a word longer than the line breaks inside it
    [InlineData("ab\ncd\n\nef", 100f, new[] { 2, 2, 2 })]    // explicit breaks, an empty line in between
    public void Wraps_OnWordBoundaries(string text, float width, int[] expected) =>
        Assert.Equal(expected, LineLengths(Lay(text, width, 1000)));

    [Fact]
    public void Wraps_EmptyLineStillTakesRoom()
    {
        var g = Glyphs(Lay("ab\n\nef", 100, 1000));
        Assert.Equal(2 * 10 * TextLayouter.LineSpacing, g[2].Y - g[0].Y, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 25f - 5.75f)]
    [InlineData(TextAnchor.LowerRight, 90f, 50f - 11.5f)]
    public void Aligns_InsideTheRectangle(TextAnchor align, float x, float lineTop)
    {
        // "ab" is 10 units wide; a 10-unit line box is 11.5 units tall with its glyphs centred in it.
        var g = Glyphs(Lay("ab", 100, 50, align: align));
        Assert.Equal(x, g[0].X, 3);
        Assert.Equal(lineTop + 0.75f, g[0].Y, 3);
    }

    [Fact]
    public void BestFit_ShrinksUntilTheTextFits()
    {
        const string text = "one two three four five six seven eight nine ten";
        var loose = Lay(text, 60, 30);
        var fitted = Lay(text, 60, 30, bestFit: true);
        Assert.True(Glyphs(loose).Max(q => q.Y + q.H) > 30, "the test text must overflow at full size");
        Assert.True(Glyphs(fitted).Max(q => q.Y + q.H) <= 30.01f);
        Assert.True(Glyphs(fitted).All(q => q.X + q.W <= 60.01f));
        Assert.True(fitted.Quads[0].W < loose.Quads[0].W);
    }

    [Fact]
    public void BestFit_KeepsTheSizeWhenItFits()
    {
        var g = Glyphs(Lay("fits", 100, 50, bestFit: true));
        Assert.Equal(5f, g[0].W, 3);
    }

    [Fact]
    public void RichTags_StyleGlyphs()
    {
        var g = Glyphs(Lay("a<b>b</b><size=20>c</size><color=#ff0000>d</color><i>e</i>", 500, 100));
        Assert.Equal(5, g.Length);
        Assert.False(g[0].Bold);
        Assert.True(g[1].Bold);
        Assert.Equal(6f, g[1].W, 3);                       // drawn with the bold font's metrics
        Assert.Equal(2 * g[0].H, g[2].H, 3);              // size tag doubles the glyph
        Assert.Equal(g[0].Y + g[0].H * RaylibFont.Ascent, g[2].Y + g[2].H * RaylibFont.Ascent, 3); // one baseline
        Assert.True(g[3].HasColor && g[3].Color == Color.red && !g[0].HasColor);
        Assert.True(g[4].Italic && !g[3].Italic);
    }

    [Fact]
    public void DisplayFace_DrawsEveryRunWithItsOwnMetrics_AndBaseline()
    {
        var layouter = new TextLayouter(new MonoFont(0.5f), new MonoFont(0.6f), new TallFont(0.7f));
        var t = new Text { text = "a<b>b</b>", fontSize = 10, alignment = TextAnchor.UpperLeft, bestFit = false, face = TextFace.Display };
        var lay = new TextLayout();
        layouter.Build(t, 500, 100, lay);
        var g = Glyphs(lay);
        Assert.All(g, q => Assert.True(q.Display && !q.Bold));  // bold runs stay in the one display weight
        Assert.Equal(7f, g[1].W, 3);
        // Its glyphs sit on its own baseline: the foot at 0.9 of the line box, not the body face's 0.8.
        Assert.Equal(9f, g[0].Baseline - g[0].Y, 3);

        // A change of face alone is a new layout.
        t.face = TextFace.Body;
        Assert.False(lay.Matches(t, 500, 100));
    }

    sealed class TallFont(float advance) : IGlyphMetrics
    {
        public int GlyphIndex(int codepoint) => codepoint;
        public float Advance(int glyph) => advance;
        public void Quad(int glyph, out Vector4 quad, out Vector4 uv) { quad = new Vector4(0, 0, advance, 1); uv = Vector4.Zero; }
        public float AscentShare => 0.9f;
    }

    [Fact]
    public void EscapedText_ShowsItsTagsAndNoGuardGlyph()
    {
        var lay = Lay(RichText.Escape("<b>x</b>"), 500, 100);
        Assert.Equal(8, lay.Count);
        Assert.DoesNotContain(Glyphs(lay), q => q.Bold);
        Assert.Equal(5f * 7, lay.Quads[7].X, 3);          // guards take no room
    }

    [Fact]
    public void PlainText_IsNotParsed()
    {
        Assert.Equal(8, Lay("<b>x</b>", 500, 100, rich: false).Count);
    }

    [Fact]
    public void Caret_FollowsTheLastCharacter()
    {
        var lay = Lay("ab cd", 500, 100);
        Assert.Equal(25f, lay.CaretX, 3);
        var empty = Lay("", 100, 40, align: TextAnchor.MiddleCenter);
        Assert.Equal(50f, empty.CaretX, 3);
        Assert.Equal(0, empty.Count);
    }

    [Fact]
    public void Matches_OnlyTheSameInputs()
    {
        var t = new Text { text = "score 1", fontSize = 10 };
        var lay = new TextLayout();
        Layouter.Build(t, 100, 50, lay);
        Assert.True(lay.Matches(t, 100, 50));
        t.text = string.Concat("score ", "1"); // equal text in a new string
        Assert.True(lay.Matches(t, 100, 50));
        Assert.False(lay.Matches(t, 90, 50));
        t.text = "score 2";
        Assert.False(lay.Matches(t, 100, 50));
    }
}
