using System.Buffers.Binary;
using System.IO.Hashing;
using Stumpvale.Game.Match.Recording;

namespace Stumpvale.Server.Tests.Matches;

/// <summary>The game's recorded matches (copied beside the tests), and the changes a forger or a bad disk makes to them.</summary>
static class MatchRecords
{
    public static byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Records", name + MatchRecordCodec.FileExtension));

    public static MatchRecord Record(string name) => MatchRecordCodec.Read(Bytes(name));

    /// <summary>The daily challenge of 2026-12-24: score 28 with 7 run-outs.</summary>
    public static byte[] Daily => Bytes("daily-2026-12-24");

    static int _copies;

    /// <summary>The daily challenge as another game would have recorded it (begun another second): the same match, another record.</summary>
    public static byte[] DailyCopy(int? score = null)
    {
        var r = Record("daily-2026-12-24");
        r = r with { StartedAt = r.StartedAt.AddSeconds(Interlocked.Increment(ref _copies)) };
        if (score is int s) r = r with { Claimed = r.Claimed with { Score = s } };
        return Write(r);
    }
    public static readonly DateOnly DailyDay = new(2026, 12, 24);
    public const int DailyScore = 28;

    public static byte[] Write(MatchRecord r) => MatchRecordCodec.Write(r);

    /// <summary>The file with its checksum made right again after a change of its bytes.</summary>
    public static byte[] Resealed(byte[] file)
    {
        int end = file.Length - 4;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(end), Crc32.HashToUInt32(file.AsSpan(0, end)));
        return file;
    }

    public static byte[] WithHeaderField(byte[] file, int offset, ushort value)
    {
        var b = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(offset), value);
        return Resealed(b);
    }

    /// <summary>A classic match drawing from <paramref name="seed"/> (its replay would not end as it claims: for the checks made before playing).</summary>
    public static byte[] Seeded(int seed) =>
        Write(Record("classic-revived-with-coins") with { DrawSource = DrawSource.Seeded, DrawSeed = seed, Draws = [] });
}
