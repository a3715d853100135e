using System.Buffers.Binary;
using Stumpvale.Game.Art;

namespace Stumpvale.Tools.ArtPreview;

/// <summary>
/// The program's icon as the packages want it: a PNG at each size for the desktop's icon theme, a Windows .ico and a
/// macOS .icns, each holding PNG pictures (both formats take PNG entries).
/// </summary>
public static class IconFiles
{
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in AppIcon.Sizes.Append(1024))
        {
            var canvas = AppIcon.Draw(size);
            pngs[size] = Png.Encode(size, size, canvas.ToBytes());
            if (size <= 512) File.WriteAllBytes(Path.Combine(dir, $"stumpvale-{size}.png"), pngs[size]);
        }
        File.WriteAllBytes(Path.Combine(dir, "stumpvale.ico"), Ico([.. new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, pngs[s]))]));
        // ic07..ic10 are the 128, 256, 512 and 1024 pixel PNG entries; icp4..icp6 the 16, 32 and 64.
        File.WriteAllBytes(Path.Combine(dir, "stumpvale.icns"), Icns([("icp4", pngs[16]), ("icp5", pngs[32]), ("icp6", pngs[64]),
            ("ic07", pngs[128]), ("ic08", pngs[256]), ("ic09", pngs[512]), ("ic10", pngs[1024])]));
    }

    // ICONDIR, one ICONDIRENTRY per picture (0 stands for 256 in the size bytes), then the PNGs.
    static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        using var ms = new MemoryStream();
        var head = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)pictures.Count);
        ms.Write(head);
        int offset = 6 + 16 * pictures.Count;
        foreach (var (size, png) in pictures)
        {
            var e = new byte[16];
            e[0] = (byte)(size >= 256 ? 0 : size);
            e[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(4), 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(6), 32);
            BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(8), (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(12), (uint)offset);
            ms.Write(e);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) ms.Write(png);
        return ms.ToArray();
    }

    // "icns", the file's length, then entries of a four-letter type, the entry's length (with its 8-byte head) and the data.
    static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        using var ms = new MemoryStream();
        int total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var head = new byte[8];
        "icns"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)total);
        ms.Write(head);
        foreach (var (type, png) in entries)
        {
            var e = new byte[8];
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(e, 0);
            BinaryPrimitives.WriteUInt32BigEndian(e.AsSpan(4), (uint)(8 + png.Length));
            ms.Write(e);
            ms.Write(png);
        }
        return ms.ToArray();
    }
}
