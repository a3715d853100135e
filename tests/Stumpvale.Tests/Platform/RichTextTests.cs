using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

[Trait("Tier", "Unit")]
public class RichTextTests
{
    [Fact]
    public void Parse_AppliesNestedStyles()
    {
        var runs = RichText.Parse("a<b>b<i>c</i></b><color=#FF0000>d</color><size=20>e</size>");
        Assert.Equal(["a", "b", "c", "d", "e"], runs.Select(r => r.Text));
        Assert.True(runs[1].Bold && !runs[1].Italic);
        Assert.True(runs[2].Bold && runs[2].Italic);
        Assert.Equal(Color.red, runs[3].Color);
        Assert.Equal(20, runs[4].Size);
    }

    [Theory]
    [InlineData("x</b>y", "x</b>y")]
    [InlineData("<size=abc>z", "<size=abc>z")]
    [InlineData("<color=#12>q", "<color=#12>q")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    public void Parse_ShowsBadTagsLiterally(string input, string shown) => Assert.Equal(shown, RichText.Plain(input));

    [Theory]
    [InlineData("<b>Boss</b>")]
    [InlineData("<color=#ff0000>red</color> <size=300>big")]
    [InlineData("<<b>>")]
    public void Escape_MakesUntrustedTextShowLiterally(string untrusted)
    {
        var runs = RichText.Parse("<b>" + RichText.Escape(untrusted) + "</b>");
        Assert.Equal(untrusted, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.True(r.Bold && r.Color == null && r.Size == null));
    }
}
