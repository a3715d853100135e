/*
 * Starts from recorded matches that the verifier accepts, spoils each in a single way and checks
 * both the reason and part of the message. Some cases edit the file's bytes; the others change the
 * decoded record and write it again with the codec, so the verifier gets past the checksum and
 * reaches the rule in question. Cases holds the table, the small helpers above it make the
 * changes, and one theory runs all the rows. The last test verifies the unchanged records under
 * the same fixed clock.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Match.Verification;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>
/// What the verifier refuses, each case with its reason and the words that say what was wrong: records that are
/// not ours, damaged, truncated or newer; of other rules, unknown modes or days to come; times going backwards;
/// input no person could make; matches shorter than their attempts; draws that do not fit; and records that do not
/// end the way they claim.
/// </summary>
[Trait("Tier", "Scene")]
public class MatchRecordRefusalTests
{
    /// <summary>
    /// Fixed at the last day of 2026, so the daily challenge of 2027-01-01 is always one day ahead,
    /// whatever the date of the test run.
    /// </summary>
    static readonly DateTimeOffset Now = new(2026, 12, 31, 12, 0, 0, TimeSpan.Zero);
    static readonly MatchVerifier Verifier = new(new MatchVerifierOptions { UtcNow = () => Now });

    /// <summary>
    /// The three base records: one with coin revivals, one tied to a date and its seed, and one
    /// played against the clock. A change through "with" makes a new record and leaves the base as
    /// it is.
    /// </summary>
    static MatchRecord Classic => RecordedMatches.Record("classic-revived-with-coins");
    static MatchRecord Daily => RecordedMatches.Record("daily-2026-12-24");
    static MatchRecord TimeTrial => RecordedMatches.Record("timetrial-revived-by-videos");

    static byte[] Bytes(MatchRecord r) => MatchRecordCodec.Write(r);

    // The record's bytes with the header's checksum made right again after a change, as a forger would.
    static byte[] Resealed(byte[] file)
    {
        // The checksum is the last four bytes and covers all that comes before. In a file of 100
        // bytes, bytes 0 to 95 are hashed and the result goes into 96 to 99, low byte first. The
        // array is changed in place and handed back.
        int end = file.Length - 4;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(end), Crc32.HashToUInt32(file.AsSpan(0, end)));
        return file;
    }

    /// <summary>
    /// Overwrites a 16-bit field, low byte first: offset 4 holds the format version and offset 6
    /// the version of the rules. Without the new checksum the file could be refused as damaged
    /// before its version counted.
    /// </summary>
    static byte[] WithHeaderField(int offset, ushort value)
    {
        var b = RecordedMatches.Bytes("classic-revived-with-coins");
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(offset), value);
        return Resealed(b);
    }

    /// <summary>
    /// The change works on a list copied from the record, so it may reorder or drop events freely.
    /// </summary>
    static MatchRecord WithEvents(MatchRecord r, Func<List<MatchEvent>, IEnumerable<MatchEvent>> change) => r with { Events = change(r.Events.ToList()).ToArray() };

    /// <summary>
    /// Throws when the record has no such event, so a case cannot quietly run on an unchanged
    /// record.
    /// </summary>
    static MatchEvent FirstOf(MatchRecord r, MatchEventKind kind) => r.Events.First(e => e.Kind == kind);

    // Added in frame and stage order, after what the record already has there.
    static MatchRecord Insert(MatchRecord r, params MatchEvent[] added)
    {
        var list = r.Events.ToList();
        foreach (var e in added)
        {
            // Finds the first event of a later frame, or of the same frame at a later stage. An
            // event added to frame 3 therefore lands behind those of the same stage in frame 3 and
            // ahead of frame 4. With nothing later the index is -1 and the event goes to the end.
            // Keeping this order matters, since events out of order are refused for a different
            // reason.
            int at = list.FindIndex(x => x.Frame > e.Frame || (x.Frame == e.Frame && x.Stage > e.Stage));
            list.Insert(at < 0 ? list.Count : at, e);
        }
        return r with { Events = list.ToArray() };
    }

    static MatchRecord ClockStoppedForTheFirstThrow(MatchRecord r)
    {
        // The time scale drops to 0 in the frame of the first press and returns to 1 in the frame
        // after its release, so the whole throw happens on a stopped clock. No pause event is
        // added, which leaves nothing to account for the stop.
        var press = FirstOf(r, MatchEventKind.TouchBegan);
        var release = FirstOf(r, MatchEventKind.TouchEnded);
        return Insert(r, new MatchEvent(press.Frame, MatchEventKind.TimeScale, OpStage.FrameStart, X: 0f),
            new MatchEvent(release.Frame + 1, MatchEventKind.TimeScale, OpStage.FrameStart, X: 1f));
    }

    /// <summary>
    /// Keeps frames 0 to frames - 1 and the events in them, and moves the claimed end to the last
    /// frame kept, 2999 for 3000. The run-outs are held to at most the number of throws. The
    /// shortened record thus agrees with itself, and its length is what remains to be refused.
    /// </summary>
    static MatchRecord CutAt(MatchRecord r, int frames, int throws) => r with
    {
        FrameSeconds = r.FrameSeconds[..frames],
        Events = r.Events.Where(e => e.Frame < frames).ToArray(),
        Claimed = r.Claimed with { EndFrame = frames - 1, Throws = throws, RunOuts = Math.Min(r.Claimed.RunOuts, throws) },
    };

    /// <summary>
    /// Each row gives a name, a function that makes the bytes, the expected reason and a fragment
    /// of the message. The function runs inside the test, so building one record cannot disturb the
    /// other rows. Replacing one element is written as a splice, [..10], the new value, [11..],
    /// which changes item 10 and keeps the length. Where two rules could object, the row satisfies
    /// the other one: the challenge of 2027-01-01 also carries that day's own seed, so only the
    /// date is wrong.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, RefusalReason, string> Cases => new()
    {
        { "a file that is not a record", () => "not a match at all"u8.ToArray(), RefusalReason.NotARecord, "not a match record" },
        { "an empty file", () => [], RefusalReason.NotARecord, "not a match record" },
        { "a record cut inside its header", () => RecordedMatches.Bytes("classic-revived-with-coins")[..7], RefusalReason.Truncated, "inside its header" },
        { "a record cut short", () => RecordedMatches.Bytes("classic-revived-with-coins")[..^100], RefusalReason.Truncated, "holds" },
        { "one changed byte", () => { var b = RecordedMatches.Bytes("classic-revived-with-coins"); b[40] ^= 0x10; return b; }, RefusalReason.Damaged, "checksum" },
        { "bytes after its end", () => [.. RecordedMatches.Bytes("classic-revived-with-coins"), 0], RefusalReason.Damaged, "follow the record's end" },
        { "a newer format", () => WithHeaderField(4, MatchRecordCodec.FormatVersion + 1), RefusalReason.NewerFormat, "newer game" },
        { "newer rules", () => WithHeaderField(6, MatchRules.Version + 1), RefusalReason.OtherRules, "newer than this build's" },
        { "older rules", () => WithHeaderField(6, MatchRules.Version - 1), RefusalReason.OtherRules, "cannot replay older matches" },
        { "a mode the game has not", () => Bytes(Classic with { Mode = 9 }), RefusalReason.UnknownMode, "mode 9" },
        { "a daily challenge of a day to come", () => Bytes(Daily with { Day = new DateOnly(2027, 1, 1), DrawSeed = DailyChallenge.SeedOf(new DateOnly(2027, 1, 1)) }),
            RefusalReason.DayNotCome, "2027-01-01, a day that has not come" },
        { "a daily challenge drawing from another seed", () => Bytes(Daily with { DrawSeed = 12345 }), RefusalReason.DrawsDoNotFit, "not the seed of 2026-12-24" },
        { "a frame of negative time", () => Bytes(Classic with { FrameSeconds = [.. Classic.FrameSeconds[..10], -0.016f, .. Classic.FrameSeconds[11..]] }),
            RefusalReason.TimeBackwards, "frame 10 lasts -16 ms: time goes backwards" },
        { "events out of order", () => Bytes(WithEvents(Classic, l => l.AsEnumerable().Reverse())), RefusalReason.TimeBackwards, "go backwards" },
        { "a frame faster than the input reports", () => Bytes(Classic with { FrameSeconds = [.. Classic.FrameSeconds[..10], 0.0002f, .. Classic.FrameSeconds[11..]] }),
            RefusalReason.ImpossibleInput, "shorter than the input can report" },
        { "a throw released on the frame it was pressed", () => Bytes(Insert(Classic, FirstOf(Classic, MatchEventKind.TouchBegan) with { Kind = MatchEventKind.TouchEnded })),
            RefusalReason.ImpossibleInput, "a throw released on the frame it was pressed" },
        { "drag samples faster than the input reports", () => Bytes(Insert(Classic, FirstOf(Classic, MatchEventKind.TouchMoved) with { X = 1 })),
            RefusalReason.ImpossibleInput, "faster than the input can report" },
        { "a second press without letting go", () => Bytes(WithEvents(Classic, l => l.Where(e => e != FirstOf(Classic, MatchEventKind.TouchEnded)))),
            RefusalReason.ImpossibleInput, "presses again without letting go" },
        { "a touch off any screen", () => Bytes(WithEvents(Classic, l => l.Select(e => e == FirstOf(Classic, MatchEventKind.TouchBegan) ? e with { X = float.NaN } : e))),
            RefusalReason.ImpossibleInput, "off any screen" },
        { "the game's clock at half speed", () => Bytes(Insert(Classic, new MatchEvent(0, MatchEventKind.TimeScale, OpStage.FrameStart, X: 0.5f))),
            RefusalReason.ImpossibleInput, "0.5 times its speed" },
        { "a throw while the clock stands still with nothing over the match", () => Bytes(ClockStoppedForTheFirstThrow(Classic)),
            RefusalReason.ImpossibleInput, "while its clock stands still" },
        { "more throws than its seconds hold", () => Bytes(Classic with { Claimed = Classic.Claimed with { Throws = 40, RunOuts = 9 } }),
            RefusalReason.TooShort, "its 40 throws take at least 79.95 s" },
        { "a time trial over before its clock", () => Bytes(CutAt(TimeTrial, 3000, 10)),
            RefusalReason.TooShort, "its clock alone runs 100 s" },
        { "a camera drift further than the camera goes", () => Bytes(Classic with { Drifts = [.. Classic.Drifts[..2], new Vector3(40, 10, 0), .. Classic.Drifts[3..]] }),
            RefusalReason.DrawsDoNotFit, "further than it drifts" },
        { "a camera place the match cannot draw", () => Bytes(Classic with { Draws = [.. Classic.Draws[..1], 17, .. Classic.Draws[2..]] }),
            RefusalReason.DrawsDoNotFit, "is 17, where the match draws from 0 to" },
        { "fewer draws than the match takes", () => Bytes(Classic with { Draws = Classic.Draws[..5] }), RefusalReason.DrawsDoNotFit, "draws more than the record's 5" },
        { "a claimed score it does not reach", () => Bytes(Classic with { Claimed = Classic.Claimed with { Score = 25000 } }),
            RefusalReason.Mismatch, "claims score 25000 with 9 run-outs, game over in frame 3229; played again: score 52 with 9 run-outs" },
        { "claimed run-outs it does not make", () => Bytes(Classic with { Claimed = Classic.Claimed with { RunOuts = 12 } }), RefusalReason.Mismatch, "played again: score 52 with 9 run-outs" },
        { "a claimed end it does not come to", () => Bytes(Classic with { Claimed = Classic.Claimed with { End = MatchEnding.Left } }), RefusalReason.Damaged, "does not say where" },
        { "a revival with no offer up", () => Bytes(Insert(Classic, new MatchEvent(5, MatchEventKind.Revive, OpStage.BeforeTouch))),
            RefusalReason.Mismatch, "where no revival is offered" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheVerifier_RefusesWithItsReason(string what, Func<byte[]> record, RefusalReason reason, string says)
    {
        // The record is built only now, by calling the row's function.
        var verdict = Verifier.Verify(record());
        Assert.False(verdict.Accepted, what);
        // Written as True with a message, so a failure shows the case and the whole refusal and
        // not just two reasons. Refusal can be read here because the line above has ruled out
        // acceptance.
        Assert.True(reason == verdict.Refusal!.Reason, $"{what}: {verdict.Refusal}");
        Assert.Contains(says, verdict.Refusal.Message);
    }

    [Fact]
    public void TheUntouchedRecords_AreAccepted_OnTheSameClock()
    {
        // The counterpart to the table: since the same verifier accepts the untouched records, a
        // refusal above comes from the change made to the record. The name is passed along so a
        // failure says which match it was.
        foreach (var name in RecordedMatches.Names) Assert.True(Verifier.Verify(RecordedMatches.Bytes(name)).Accepted, name);
    }
}
