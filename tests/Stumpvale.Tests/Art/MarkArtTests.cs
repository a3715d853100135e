using System.Buffers.Binary;
using System.IO.Compression;
using Stumpvale.Game.Art;
using Xunit;

namespace Stumpvale.Tests.Art;

/// <summary>The mark the server's pages show is the one the game's art code draws, not a drawing of its own.</summary>
[Trait("Tier", "Unit")]
public class MarkArtTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(192)]
    public void TheServedMark_IsWhatMarkArtDraws(int size)
    {
        var drawn = MarkArt.Draw(size).ToBytes();
        var (w, h, served) = ReadPng(Path.Combine(RepoRoot(), "src", "Server", "Pages", "assets", $"mark-{size}.png"));
        Assert.Equal((size, size), (w, h));
        int worst = 0;
        for (int i = 0; i < drawn.Length; i++) worst = Math.Max(worst, Math.Abs(drawn[i] - served[i]));
        // A step of rounding apart at most (floating point may differ a little between machines).
        Assert.True(worst <= 2, $"mark-{size}.png differs from MarkArt by {worst}: run tools/ArtPreview --mark src/Server/Pages/assets");
        // A badge: clear corners, an opaque middle.
        Assert.Equal(0, drawn[3]);
        Assert.Equal(255, drawn[((size / 2) * size + size / 2) * 4 + 3]);
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stumpvale.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Stumpvale.slnx not found above " + AppContext.BaseDirectory);
    }

    // The art tool's PNGs: 8-bit RGBA, one IDAT stream, every row unfiltered.
    static (int W, int H, byte[] Rgba) ReadPng(string path)
    {
        var file = File.ReadAllBytes(path);
        int w = 0, h = 0;
        var idat = new MemoryStream();
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal((8, 6), (data[8], data[9]));
            }
            else if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Array.Copy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }
}
