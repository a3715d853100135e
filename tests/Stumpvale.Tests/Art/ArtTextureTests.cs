using Stumpvale.Game.Art;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Art;

[Trait("Tier", "Unit")]
public class ArtTextureTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var p in ArtInventory.All()) d.Add(p.Name);
        return d;
    }

    static Texture2D Make(string name) => ArtInventory.All().Single(a => a.Name == name).Make();

    // Expected sizes by name prefix; the longest matching prefix wins.
    static readonly (string Prefix, int W, int H)[] Sizes =
    [
        ("ball_icon_", 128, 128), ("ball_", 256, 128), ("stump_icon_", 128, 128), ("stump_", 32, 256),
        ("body_", 512, 512), ("face_", 256, 128), ("portrait_", 256, 256), ("cup_", 256, 256), ("worldcup", 256, 256),
        ("icon_", 128, 128), ("splash", 512, 910), ("grass", 256, 256), ("pitch", 64, 512), ("boards", 512, 64),
        ("stand", 256, 256), ("sky", 512, 256), ("lamps", 128, 80), ("screen", 384, 128), ("sightscreen", 264, 96), ("crowd_", 512, 512),
    ];

    [Theory]
    [MemberData(nameof(Names))]
    public void Texture_HasItsSize_AndIsAPicture(string name)
    {
        var t = Make(name);
        var (_, w, h) = Sizes.Where(s => name.StartsWith(s.Prefix)).MaxBy(s => s.Prefix.Length);
        Assert.Equal((w, h), (t.width, t.height));
        Assert.True(t.width <= 512 && t.height <= 910);
        var px = t.Pixels!;
        Assert.Equal(w * h * 4, px.Length);
        // Not one flat colour: many distinct pixel values (shading, or anti-aliased edges of a glyph).
        var colours = new HashSet<uint>();
        for (int i = 0; i < px.Length; i += 4) colours.Add((uint)(px[i] << 24 | px[i + 1] << 16 | px[i + 2] << 8 | px[i + 3]));
        Assert.True(colours.Count > 20, $"{name} has only {colours.Count} distinct pixels");
        // The same object on every access: pictures are drawn once.
        Assert.Same(t, Make(name));
    }

    [Theory]
    [InlineData("ball_icon_0")]
    [InlineData("stump_icon_3")]
    [InlineData("cup_2")]
    [InlineData("worldcup")]
    [InlineData("icon_coin")]
    [InlineData("icon_pause")]
    [InlineData("icon_wind")]
    [InlineData("icon_lock")]
    public void Icons_StandOnATransparentBackground(string name)
    {
        var t = Make(name);
        int[] corners = [0, t.width - 1, (t.height - 1) * t.width, t.height * t.width - 1];
        foreach (var c in corners) Assert.Equal(0, t.Pixels![c * 4 + 3]);
        // ...and the middle area holds the picture.
        int opaque = 0;
        for (int i = 3; i < t.Pixels!.Length; i += 4) if (t.Pixels[i] > 128) opaque++;
        Assert.InRange(opaque, t.width * t.height / 20, t.width * t.height * 9 / 10);
    }

    [Theory]
    [InlineData("splash")]
    [InlineData("ball_3")]
    [InlineData("stump_2")]
    [InlineData("body_1")]
    [InlineData("face_3")]
    [InlineData("portrait_2")]
    [InlineData("grass")]
    [InlineData("sky")]
    [InlineData("crowd_2")]
    [InlineData("boards")]
    [InlineData("screen")]
    public void SurfacesAndBackdrops_AreOpaqueEverywhere(string name)
    {
        var px = Make(name).Pixels!;
        int holes = 0;
        for (int i = 3; i < px.Length; i += 4) if (px[i] != 255) holes++;
        Assert.Equal(0, holes);
    }

    [Theory]
    [InlineData("ball_0")]
    [InlineData("ball_5")]
    [InlineData("ball_6")]
    [InlineData("face_2")]
    [InlineData("grass")]
    [InlineData("sky")]
    [InlineData("stump_4")]
    public void WrappingTextures_HaveNoSeamWhereUMeetsItself(string name)
    {
        var t = Make(name);
        var px = t.Pixels!;
        double Diff(int xa, int xb)
        {
            double sum = 0;
            for (int y = 0; y < t.height; y++)
                for (int ch = 0; ch < 3; ch++)
                    sum += Math.Abs(px[(y * t.width + xa) * 4 + ch] - px[(y * t.width + xb) * 4 + ch]);
            return sum / (t.height * 3);
        }
        // Across the wrap the change is no bigger than between ordinary neighbouring columns (with slack).
        double wrap = Diff(t.width - 1, 0);
        double typical = Enumerable.Range(1, t.width - 2).Average(x => Diff(x, x + 1));
        Assert.True(wrap < typical * 3 + 4, $"{name}: wrap step {wrap:F1} vs typical {typical:F1}");
    }

    [Fact]
    public void Designs_AreDistinctFromEachOther()
    {
        static (double, double, double) Mean(Texture2D t)
        {
            double r = 0, g = 0, b = 0; var p = t.Pixels!;
            for (int i = 0; i < p.Length; i += 4) { r += p[i]; g += p[i + 1]; b += p[i + 2]; }
            int n = p.Length / 4;
            return (r / n, g / n, b / n);
        }
        void AllDistinct(IEnumerable<Texture2D> ts)
        {
            var means = ts.Select(Mean).ToList();
            for (int i = 0; i < means.Count; i++)
                for (int j = i + 1; j < means.Count; j++)
                {
                    var (a, b) = (means[i], means[j]);
                    double d = Math.Abs(a.Item1 - b.Item1) + Math.Abs(a.Item2 - b.Item2) + Math.Abs(a.Item3 - b.Item3);
                    Assert.True(d > 12, $"designs {i} and {j} look alike ({d:F1})");
                }
        }
        AllDistinct(Enumerable.Range(0, BallDesigns.Count).Select(BallDesigns.Texture));
        AllDistinct(Enumerable.Range(0, StumpDesigns.Count).Select(StumpDesigns.Texture));
        AllDistinct(Enumerable.Range(0, BatsmanArt.Count).Select(BatsmanArt.Body));
        AllDistinct(Enumerable.Range(0, BatsmanArt.Count).Select(i => BatsmanArt.Portrait(i).texture));
        AllDistinct(Enumerable.Range(1, 3).Select(i => TrophyArt.Cup(i).texture));
    }
}
