/*
 * Writes match records to bytes and to a folder and checks what comes back. Sample supplies one
 * record with its fields filled in, and each test varies only what it needs: the codec tests
 * compare or measure the bytes, and the folder tests save copies with other times and scores,
 * which make up the file names. Each test works in its own temporary folder, removed by Dispose.
 */
using System.Numerics;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>
/// The record's file form keeps every field bit for bit and stays small; the folder of records is the player's
/// alone, is written whole or not at all and keeps only the newest.
/// </summary>
[Trait("Tier", "Unit")]
public class MatchRecordFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("stumpvale-records-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The values are picked to be hard to keep: a negative zero, a time with many decimals, frame
    /// times that are not whole tenths of a millisecond, and several events in one frame at
    /// different stages. The parameters change just the start time and the score, the two parts the
    /// folder tests look for in file names.
    /// </summary>
    static MatchRecord Sample(DateTimeOffset? at = null, int score = 12) => new()
    {
        GameVersion = "1.2.3",
        Origin = new BuildOrigin("native", "windows", "arm64", "neon"),
        StartedAt = at ?? new DateTimeOffset(2026, 12, 24, 10, 30, 5, TimeSpan.Zero),
        Mode = 5,
        DrawSource = DrawSource.Daily,
        DrawSeed = 326089532,
        Day = new DateOnly(2026, 12, 24),
        Draws = [],
        Drifts = [new Vector3(-14.5f, 5.25f, 3.1f), new Vector3(1.5f, 1.9f, -4.8f)],
        Ball = 3, Stump = 2, Batsman = 4,
        ReplaysShown = false, ReducedMotion = true, HighContrast = true, PracticeWind = 6,
        ScreenWidth = 400, ScreenHeight = 900,
        StartGameTime = 12.345678901234, StartRemainder = 0.0123,
        // A window's frames in tenths of a millisecond, a headless 1/60 s, and one of neither.
        FrameSeconds = [0.0167f, 0.0166f, 0.0166f, 0.0171f, 1f / 60f, 1f / 60f, 0.01234567f, 0.0167f],
        Events =
        [
            new(0, MatchEventKind.ScreenSize, OpStage.FrameStart, A: 401, B: 902),
            new(1, MatchEventKind.TouchBegan, OpStage.FrameStart, 270, 130),
            new(2, MatchEventKind.TouchMoved, OpStage.FrameStart, 270.25f, -0f),
            new(3, MatchEventKind.TouchEnded, OpStage.FrameStart, 268, 431),
            new(3, MatchEventKind.Pause, OpStage.AfterRunner, A: 1),
            new(4, MatchEventKind.TimeScale, OpStage.FrameStart, X: 0f),
            new(4, MatchEventKind.Pause, OpStage.BeforeTouch, A: 0),
            new(5, MatchEventKind.ChooseWind, OpStage.AfterFrame, A: 7),
            new(6, MatchEventKind.Revive, OpStage.BeforeTouch),
            new(6, MatchEventKind.CloseTutorial, OpStage.BeforeTouch),
            new(7, MatchEventKind.CloseMatch, OpStage.BeforeTouch),
        ],
        Claimed = new MatchOutcome(score, 3, 4, 1, 0, 1, MatchEnding.GameOver, 7, 9, 0xdeadbeef),
    };

    [Fact]
    public void ARecord_ReadsBackBitForBit()
    {
        var r = Sample();
        var back = MatchRecordCodec.Read(MatchRecordCodec.Write(r));
        Assert.Equal(r.Origin, back.Origin);
        Assert.Equal((r.GameVersion, r.StartedAt, r.Mode, r.DrawSource, r.DrawSeed, r.Day), (back.GameVersion, back.StartedAt, back.Mode, back.DrawSource, back.DrawSeed, back.Day));
        Assert.Equal((r.Ball, r.Stump, r.Batsman, r.ReplaysShown, r.ReducedMotion, r.HighContrast, r.PracticeWind), (back.Ball, back.Stump, back.Batsman, back.ReplaysShown, back.ReducedMotion, back.HighContrast, back.PracticeWind));
        Assert.Equal((r.ScreenWidth, r.ScreenHeight, r.StartGameTime, r.StartRemainder), (back.ScreenWidth, back.ScreenHeight, back.StartGameTime, back.StartRemainder));
        // The times are compared as raw bits, so a value rounded to its nearest neighbour fails
        // even where it would print the same.
        Assert.Equal(r.FrameSeconds.Select(BitConverter.SingleToInt32Bits), back.FrameSeconds.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(r.Events, back.Events);
        // Float equality takes -0 and 0 as the same, so the comparison of events above would not
        // notice a lost sign.
        Assert.True(float.IsNegative(back.Events[2].Y), "-0 keeps its sign");
        Assert.Equal(r.Drifts, back.Drifts);
        Assert.Equal(r.Claimed, back.Claimed);
    }

    [Fact]
    public void ALongWindowMatch_TakesAFewKilobytes()
    {
        // 100 s at a window's 60 frames a second: times jittering by a few tenths of a millisecond, a flick of
        // whole pixels every 2.5 s.
        var rng = new Random(3);
        // Next(-3, 4) gives -3 to 3, so a frame lasts 16.3 to 16.9 ms and 6000 of them make about
        // 100 s. The fixed seed gives the same times on each run.
        var frames = Enumerable.Range(0, 6000).Select(_ => FrameTicks.FromTenths(166 + rng.Next(-3, 4))).ToArray();
        var events = new List<MatchEvent>();
        // Starts at frames 100, 250 and so on up to 5800: 39 flicks of 13 events each, 507 events
        // in all.
        for (int f = 100; f < 5900; f += 150)
        {
            events.Add(new(f, MatchEventKind.TouchBegan, OpStage.FrameStart, 270, 120));
            // The moves climb in a straight line from (271, 145) to (281, 395), and the release at
            // (282, 420) carries it on.
            for (int k = 1; k < 12; k++) events.Add(new(f + k, MatchEventKind.TouchMoved, OpStage.FrameStart, 270 + k, 120 + 25 * k));
            events.Add(new(f + 12, MatchEventKind.TouchEnded, OpStage.FrameStart, 282, 420));
        }
        var r = Sample() with { FrameSeconds = frames, Events = [.. events], Draws = [.. Enumerable.Range(0, 120).Select(i => i % 16)] };
        int bytes = MatchRecordCodec.Write(r).Length;
        // The 6000 frame times alone would take 24000 bytes as plain floats, so the limit of 8192
        // holds only if they are packed.
        Assert.True(bytes < 8 * 1024, $"{bytes} bytes");
    }

    [Fact]
    public void TheFolder_IsTheOwnersAlone_HoldsNoHalfFiles_AndKeepsTheNewest()
    {
        string folder = Path.Combine(_dir, MatchRecordFolder.FolderName);
        var start = new DateTimeOffset(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);
        // With three kept, these five saves a minute apart leave minutes 2, 3 and 4. The further
        // save at minute 4 then pushes out minute 2.
        for (int i = 0; i < 5; i++) MatchRecordFolder.Save(Sample(start.AddMinutes(i), score: i), folder, keep: 3);
        // Two in the same second keep both.
        MatchRecordFolder.Save(Sample(start.AddMinutes(4), score: 4), folder, keep: 3);
        var kept = MatchRecordFolder.List(folder);
        Assert.Equal(3, kept.Count);
        // The list runs from newest to oldest. The second record of the same second gets ".02"
        // after its time and counts as the newer one.
        Assert.EndsWith("20261201-080400.02-mode5-score4.svmr", kept[0]);
        Assert.Contains(kept, k => k.EndsWith("20261201-080300-mode5-score3.svmr", StringComparison.Ordinal));
        // A save that left its working file behind would show up here as a .tmp or a hidden file.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Empty(Directory.GetFiles(folder, ".*"));
        // Unix file modes do not exist on Windows, and reading them there throws.
        if (!OperatingSystem.IsWindows())
        {
            // The folder is open to its owner only (0700), and the files below can be read and
            // written by the owner but not run (0600).
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            foreach (var k in kept) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(k));
        }
    }

    [Fact]
    public void AFolderMadeOpenToOthers_IsClosedAgain_WhenARecordIsWritten()
    {
        if (OperatingSystem.IsWindows()) return;
        string folder = Path.Combine(_dir, MatchRecordFolder.FolderName);
        Directory.CreateDirectory(folder);
        // Nine set bits give everyone full access (0777). The mode is set separately because the
        // process's umask may narrow what CreateDirectory gives.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        MatchRecordFolder.Save(Sample(), folder, keep: 20);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }
}
