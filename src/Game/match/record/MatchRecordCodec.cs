using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;

namespace Stumpvale.Game.Match.Recording;

/// <summary>
/// The file form of a <see cref="MatchRecord"/>: "SVMR", the format version (2 bytes), the rules version (2), the
/// length of the payload (4), the payload (deflated), and a CRC-32 of everything before it (4), all little-endian.
/// The payload holds whole numbers as variable-length integers, frame times as runs of equal times (a time in
/// tenths of a millisecond, from the previous one, or its exact bits), touches as whole pixels where they are
/// whole, and the rest as the bits of its floats. A long match takes a few kilobytes.
/// </summary>
public static class MatchRecordCodec
{
    public static ReadOnlySpan<byte> Magic => "SVMR"u8;
    /// <summary>The format this build writes, and the newest it reads.</summary>
    public const int FormatVersion = 1;
    public const int HeaderBytes = 12;
    public const string FileExtension = ".svmr";

    /// <summary>An hour of game time: no match is longer (the endless practice is left long before).</summary>
    public const double MaxGameSeconds = 3600;
    /// <summary>Frames: an hour at 160 frames a second.</summary>
    public const int MaxFrames = 576_000;
    public const int MaxEvents = 400_000;
    public const int MaxDraws = 100_000;
    /// <summary>No record unpacks to more than this; a payload that does is not one of ours.</summary>
    public const int MaxPayloadBytes = 8 << 20;
    /// <summary>A record file is never larger than this.</summary>
    public const int MaxFileBytes = 4 << 20;
    const int MaxText = 64;

    // ---- writing ----

    public static byte[] Write(MatchRecord r)
    {
        var p = new PayloadWriter();
        p.Text(r.GameVersion);
        p.Text(r.Origin.Runtime); p.Text(r.Origin.System); p.Text(r.Origin.Processor); p.Text(r.Origin.Vectors);
        p.Signed(r.StartedAt.ToUnixTimeSeconds());
        p.Signed(r.Mode);
        p.Byte((byte)r.DrawSource);
        p.Signed(r.DrawSeed);
        p.Unsigned(r.Day is { } d ? (ulong)d.DayNumber + 1 : 0);
        p.Unsigned((ulong)r.Ball); p.Unsigned((ulong)r.Stump); p.Unsigned((ulong)r.Batsman);
        p.Byte((byte)((r.ReplaysShown ? 1 : 0) | (r.ReducedMotion ? 2 : 0) | (r.HighContrast ? 4 : 0)));
        p.Unsigned((ulong)r.PracticeWind);
        p.Unsigned((ulong)r.ScreenWidth); p.Unsigned((ulong)r.ScreenHeight);
        p.Double(r.StartGameTime); p.Double(r.StartRemainder);
        WriteFrames(p, r.FrameSeconds);
        WriteEvents(p, r.Events);
        p.Unsigned((ulong)r.Draws.Length);
        foreach (var v in r.Draws) p.Signed(v);
        p.Unsigned((ulong)r.Drifts.Length);
        foreach (var v in r.Drifts) { p.Float(v.X); p.Float(v.Y); p.Float(v.Z); }
        var c = r.Claimed;
        p.Signed(c.Score); p.Signed(c.RunOuts); p.Signed(c.Throws); p.Signed(c.Misses); p.Signed(c.Safes); p.Signed(c.Revivals);
        p.Byte((byte)c.End); p.Signed(c.EndFrame); p.Signed(c.Contacts); p.UInt32(c.ContactDigest);

        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(p.Span);
        int n = (int)packed.Length;
        var file = new byte[HeaderBytes + n + 4];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), checked((ushort)r.RulesVersion));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)n);
        packed.GetBuffer().AsSpan(0, n).CopyTo(file.AsSpan(HeaderBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(HeaderBytes + n), Crc32.HashToUInt32(file.AsSpan(0, HeaderBytes + n)));
        return file;
    }

    // Runs of equal frame times: a run's length, then its time as tenths of a millisecond from the last such
    // time (a window's frames are timed so), or as the float's own bits (a headless host's 1/60 s).
    static void WriteFrames(PayloadWriter p, float[] frames)
    {
        p.Unsigned((ulong)frames.Length);
        long lastTenths = 0;
        int i = 0;
        var runs = new PayloadWriter();
        int runCount = 0;
        while (i < frames.Length)
        {
            float v = frames[i];
            int j = i + 1;
            while (j < frames.Length && BitConverter.SingleToInt32Bits(frames[j]) == BitConverter.SingleToInt32Bits(v)) j++;
            runs.Unsigned((ulong)(j - i));
            if (Platform.FrameTicks.TryTenths(v, out int tenths))
            {
                runs.Unsigned(Zig(tenths - lastTenths) << 1);
                lastTenths = tenths;
            }
            else
            {
                runs.Unsigned(1);
                runs.Float(v);
            }
            runCount++;
            i = j;
        }
        p.Unsigned((ulong)runCount);
        p.Bytes(runs.Span);
    }

    static void WriteEvents(PayloadWriter p, MatchEvent[] events)
    {
        p.Unsigned((ulong)events.Length);
        int lastFrame = 0;
        foreach (var e in events)
        {
            p.Signed(e.Frame - lastFrame);
            lastFrame = e.Frame;
            p.Byte((byte)((byte)e.Kind | (byte)e.Stage << 4));
            switch (e.Kind)
            {
                case MatchEventKind.TouchBegan or MatchEventKind.TouchMoved or MatchEventKind.TouchEnded or MatchEventKind.TouchCanceled:
                    bool wx = IsWhole(e.X), wy = IsWhole(e.Y);
                    p.Byte((byte)((wx ? 1 : 0) | (wy ? 2 : 0)));
                    if (wx) p.Signed((long)e.X); else p.Float(e.X);
                    if (wy) p.Signed((long)e.Y); else p.Float(e.Y);
                    break;
                case MatchEventKind.TimeScale: p.Float(e.X); break;
                case MatchEventKind.ScreenSize: p.Unsigned((ulong)e.A); p.Unsigned((ulong)e.B); break;
                case MatchEventKind.Pause: p.Byte((byte)(e.A != 0 ? 1 : 0)); break;
                case MatchEventKind.ChooseWind: p.Unsigned((ulong)e.A); break;
            }
        }
    }

    // A whole pixel goes as a small integer; -0 keeps its sign bit as a float.
    static bool IsWhole(float v) => v == MathF.Round(v) && MathF.Abs(v) < 1 << 24 && !(v == 0 && float.IsNegative(v));

    static ulong Zig(long v) => (ulong)((v << 1) ^ (v >> 63));
    static long Unzig(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    // ---- reading ----

    /// <summary>Reads a record; a file that is not one, is damaged, truncated, newer, of other rules or too long
    /// is refused with a <see cref="MatchRecordException"/> that says which.</summary>
    public static MatchRecord Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
        {
            if (file.Length < Magic.Length && Magic.StartsWith(file) && file.Length > 0)
                throw Refuse(RefusalReason.Truncated, $"the record ends after {file.Length} bytes, inside its header");
            throw Refuse(RefusalReason.NotARecord, "this is not a match record (it does not begin with \"SVMR\")");
        }
        if (file.Length > MaxFileBytes) throw Refuse(RefusalReason.TooLong, $"the file has {file.Length} bytes; no record is over {MaxFileBytes}");
        if (file.Length < HeaderBytes + 4) throw Refuse(RefusalReason.Truncated, $"the record ends after {file.Length} bytes, inside its header");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (format > FormatVersion)
            throw Refuse(RefusalReason.NewerFormat, $"the record is in format {format}, written by a newer game; this build reads format {FormatVersion} and older");
        if (format == 0) throw Refuse(RefusalReason.Damaged, "the record names format 0, which no game writes");
        int rules = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (length > file.Length - HeaderBytes - 4)
            throw Refuse(RefusalReason.Truncated, $"the record says it holds {length} bytes after its header but {file.Length - HeaderBytes - 4} follow");
        if (length < file.Length - HeaderBytes - 4)
            throw Refuse(RefusalReason.Damaged, $"{file.Length - HeaderBytes - 4 - length} bytes follow the record's end");
        int end = HeaderBytes + (int)length;
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(file[end..]);
        if (Crc32.HashToUInt32(file[..end]) != crc) throw Refuse(RefusalReason.Damaged, "the record's checksum does not match its content: it was changed or damaged");
        if (rules != MatchRules.Version)
            throw Refuse(RefusalReason.OtherRules, rules > MatchRules.Version
                ? $"the match was played by rules version {rules}, newer than this build's {MatchRules.Version}"
                : $"the match was played by rules version {rules}; this build plays rules version {MatchRules.Version} and cannot replay older matches");

        byte[] payload = Inflate(file[HeaderBytes..end]);
        try { return Parse(payload, rules); }
        catch (EndOfPayloadException) { throw Refuse(RefusalReason.Damaged, "the record's content ends before its last field"); }
    }

    static byte[] Inflate(ReadOnlySpan<byte> packed)
    {
        using var input = new MemoryStream(packed.ToArray(), writable: false);
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = deflate.Read(buffer)) > 0)
            {
                if (output.Length + n > MaxPayloadBytes) throw Refuse(RefusalReason.TooLong, $"the record unpacks to more than {MaxPayloadBytes} bytes; no match takes that many");
                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException) { throw Refuse(RefusalReason.Damaged, "the record's packed content cannot be unpacked"); }
        return output.ToArray();
    }

    static MatchRecord Parse(byte[] payload, int rules)
    {
        var p = new PayloadReader(payload);
        string version = p.Text();
        var origin = new BuildOrigin(p.Text(), p.Text(), p.Text(), p.Text());
        long started = p.Signed();
        if (started < 0 || started > 253402300799) throw Refuse(RefusalReason.Damaged, "the record's start time is not a date");
        int mode = p.Int();
        var source = (DrawSource)p.Byte();
        if (source is not (DrawSource.Listed or DrawSource.Daily or DrawSource.Seeded)) throw Refuse(RefusalReason.Damaged, $"the record names an unknown source of draws ({(int)source})");
        int seed = p.Int();
        ulong day = p.Unsigned();
        if (day > (ulong)DateOnly.MaxValue.DayNumber + 1) throw Refuse(RefusalReason.Damaged, "the record's day is not a date");
        int ball = p.Count(1000), stump = p.Count(1000), batsman = p.Count(1000);
        byte flags = p.Byte();
        int practiceWind = p.Count(100);
        int w = p.Count(1 << 16), h = p.Count(1 << 16);
        double startTime = p.Double(), startRemainder = p.Double();
        var frames = ReadFrames(ref p);
        var events = ReadEvents(ref p);
        int nDraws = p.Count(MaxDraws);
        var draws = new int[nDraws];
        for (int i = 0; i < nDraws; i++) draws[i] = p.Int();
        int nDrifts = p.Count(MaxDraws);
        var drifts = new Vector3[nDrifts];
        for (int i = 0; i < nDrifts; i++) drifts[i] = new Vector3(p.Float(), p.Float(), p.Float());
        var claimed = new MatchOutcome(p.Int(), p.Int(), p.Int(), p.Int(), p.Int(), p.Int(), (MatchEnding)p.Byte(), p.Int(), p.Int(), p.UInt32());
        if (claimed.End is not (MatchEnding.GameOver or MatchEnding.Left)) throw Refuse(RefusalReason.Damaged, "the record claims an unknown ending");
        if (!p.AtEnd) throw Refuse(RefusalReason.Damaged, "the record's content goes on after its last field");
        return new MatchRecord
        {
            RulesVersion = rules,
            GameVersion = version,
            Origin = origin,
            StartedAt = DateTimeOffset.FromUnixTimeSeconds(started),
            Mode = mode,
            DrawSource = source,
            DrawSeed = seed,
            Day = day == 0 ? null : DateOnly.FromDayNumber((int)(day - 1)),
            Ball = ball, Stump = stump, Batsman = batsman,
            ReplaysShown = (flags & 1) != 0, ReducedMotion = (flags & 2) != 0, HighContrast = (flags & 4) != 0,
            PracticeWind = practiceWind,
            ScreenWidth = w, ScreenHeight = h,
            StartGameTime = startTime, StartRemainder = startRemainder,
            FrameSeconds = frames,
            Events = events,
            Draws = draws,
            Drifts = drifts,
            Claimed = claimed,
        };
    }

    static float[] ReadFrames(ref PayloadReader p)
    {
        ulong total = p.Unsigned();
        if (total > MaxFrames) throw Refuse(RefusalReason.TooLong, $"the record has {total} frames; no match of the game has more than {MaxFrames}");
        var frames = new float[(int)total];
        int runs = p.Count(MaxFrames);
        int at = 0;
        long tenths = 0;
        for (int r = 0; r < runs; r++)
        {
            ulong count = p.Unsigned();
            if (count == 0 || count > (ulong)(frames.Length - at)) throw Refuse(RefusalReason.Damaged, "the record's frame times do not add up to its frames");
            ulong token = p.Unsigned();
            float v;
            if ((token & 1) == 0)
            {
                tenths += Unzig(token >> 1);
                v = Platform.FrameTicks.FromTenths(tenths);
            }
            else if (token == 1) v = p.Float();
            else throw Refuse(RefusalReason.Damaged, "the record holds a frame time of an unknown form");
            frames.AsSpan(at, (int)count).Fill(v);
            at += (int)count;
        }
        if (at != frames.Length) throw Refuse(RefusalReason.Damaged, "the record's frame times do not add up to its frames");
        return frames;
    }

    static MatchEvent[] ReadEvents(ref PayloadReader p)
    {
        int n = p.Count(MaxEvents);
        var events = new MatchEvent[n];
        long frame = 0;
        for (int i = 0; i < n; i++)
        {
            frame += p.Signed();
            if (frame < int.MinValue || frame > int.MaxValue) throw Refuse(RefusalReason.Damaged, "a recorded event lies outside any match");
            byte b = p.Byte();
            var kind = (MatchEventKind)(b & 0x0F);
            var stage = (OpStage)(b >> 4);
            if (stage > OpStage.AfterFrame) throw Refuse(RefusalReason.Damaged, $"a recorded event names an unknown stage of a frame ({(int)stage})");
            float x = 0, y = 0;
            int a = 0, bb = 0;
            switch (kind)
            {
                case MatchEventKind.TouchBegan or MatchEventKind.TouchMoved or MatchEventKind.TouchEnded or MatchEventKind.TouchCanceled:
                    byte whole = p.Byte();
                    x = (whole & 1) != 0 ? p.Int() : p.Float();
                    y = (whole & 2) != 0 ? p.Int() : p.Float();
                    break;
                case MatchEventKind.TimeScale: x = p.Float(); break;
                case MatchEventKind.ScreenSize: a = p.Count(1 << 16); bb = p.Count(1 << 16); break;
                case MatchEventKind.Pause: a = p.Byte(); break;
                case MatchEventKind.ChooseWind: a = p.Count(100); break;
                case MatchEventKind.Revive or MatchEventKind.CloseMatch or MatchEventKind.CloseTutorial or MatchEventKind.Leave: break;
                default: throw Refuse(RefusalReason.Damaged, $"the record holds an event of an unknown kind ({(int)kind})");
            }
            events[i] = new MatchEvent((int)frame, kind, stage, x, y, a, bb);
        }
        return events;
    }

    static MatchRecordException Refuse(RefusalReason reason, string message) => new(reason, message);

    sealed class EndOfPayloadException : Exception;

    sealed class PayloadWriter
    {
        byte[] _buf = new byte[4096];
        int _n;

        public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _n);

        Span<byte> Take(int k)
        {
            if (_n + k > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _n + k));
            var s = _buf.AsSpan(_n, k);
            _n += k;
            return s;
        }

        public void Byte(byte b) => Take(1)[0] = b;
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

        public void Unsigned(ulong v)
        {
            while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
            Byte((byte)v);
        }

        public void Signed(long v) => Unsigned(Zig(v));
        public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
        public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s.Length > MaxText ? s[..MaxText] : s);
            Unsigned((ulong)bytes.Length);
            Bytes(bytes);
        }
    }

    ref struct PayloadReader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> _data = data;
        int _at;

        public readonly bool AtEnd => _at == _data.Length;

        ReadOnlySpan<byte> Take(int k)
        {
            if (k < 0 || _at + k > _data.Length) throw new EndOfPayloadException();
            var s = _data.Slice(_at, k);
            _at += k;
            return s;
        }

        public byte Byte() => Take(1)[0];

        public ulong Unsigned()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw Refuse(RefusalReason.Damaged, "the record holds a number longer than any it writes");
        }

        public long Signed() => Unzig(Unsigned());

        public int Int()
        {
            long v = Signed();
            if (v < int.MinValue || v > int.MaxValue) throw Refuse(RefusalReason.Damaged, "the record holds a number too large for its field");
            return (int)v;
        }

        /// <summary>A count or index from 0 to <paramref name="max"/>.</summary>
        public int Count(int max)
        {
            ulong v = Unsigned();
            if (v > (ulong)max) throw Refuse(RefusalReason.TooLong, $"the record holds a count of {v} where at most {max} can be");
            return (int)v;
        }

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public string Text()
        {
            int n = Count(MaxText * 4);
            return Encoding.UTF8.GetString(Take(n));
        }
    }
}
