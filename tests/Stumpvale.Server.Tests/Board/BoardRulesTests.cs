using System.Text.Json.Nodes;
using Stumpvale.Server.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>The leaderboard's write rules on their own: what a player's write may change, and what is stored then.</summary>
[Trait("Tier", "Unit")]
public sealed class BoardRulesTests
{
    // The writer is "p"; the server knows it as "Server P", whatever name its body carries.
    static readonly BoardWriter Writer = new("p", "Server P");

    static JsonObject R(long score, string id, string? name = null, string? email = null) =>
        new() { ["score"] = score, ["name"] = name ?? "N" + id, ["email"] = email ?? id + "@x.org", ["id"] = id };

    static JsonObject Stored(long score) => R(score, "p", "Server P");

    static string L(params JsonObject[] records) => new JsonArray([.. records.Select(r => r.DeepClone())]).ToJsonString();

    // The stored form: an object keyed by position.
    static string Keyed(params JsonObject[] records) =>
        new JsonObject(records.Select((r, i) => KeyValuePair.Create(i.ToString(), (JsonNode?)r.DeepClone()))).ToJsonString();

    static JsonObject Other(int i) => R(i is 40 or 70 ? 5 : 10 + i, "o" + i);
    static readonly JsonObject[] FullBoard = [.. Enumerable.Range(0, 100).Select(Other)];
    static readonly string Full = L(FullBoard);
    static JsonObject[] FullWithout(int index, params JsonObject[] add) => [.. Enumerable.Range(0, 100).Where(i => i != index).Select(Other), .. add];

    public static TheoryData<string, string?, string, string> Accepted => new()
    {
        // name, stored, sent by "p", stored after
        { "the first record on an empty board", null, L(R(5, "p")), Keyed(Stored(5)) },
        { "own record raised, at the end as the game writes it", L(R(7, "p"), R(5, "a")), L(R(5, "a"), R(9, "p")), Keyed(R(5, "a"), Stored(9)) },
        { "unchanged: written back in place, with the server's name", L(R(5, "a"), R(7, "p", "Old"), R(3, "b")), L(R(5, "a"), R(7, "p", "Old"), R(3, "b")), Keyed(R(5, "a"), Stored(7), R(3, "b")) },
        { "the body's name is not stored", L(R(5, "a")), L(R(5, "a"), R(6, "p", "Admin")), Keyed(R(5, "a"), Stored(6)) },
        { "others sent without e-mail get the stored one back", L(R(5, "a"), R(4, "b")), """[{"score":5,"name":"Na","id":"a"},{"score":4,"name":"Nb","id":"b"},{"score":6,"name":"P","email":"","id":"p"}]""",
          Keyed(R(5, "a"), R(4, "b"), R(6, "p", "Server P", "")) },
        { "a write of no record of the writer's", L(R(5, "a")), L(R(5, "a")), Keyed(R(5, "a")) },
        { "a full board: the first of the equal lowest makes room", Full, L(FullWithout(40, R(6, "p"))), Keyed(FullWithout(40, Stored(6))) },
        { "a full board: a score equal to the lowest enters, as the game writes it", Full, L(FullWithout(40, R(5, "p"))), Keyed(FullWithout(40, Stored(5))) },
        { "a full board: the writer on it raises without anyone leaving", L([.. FullBoard[..99], R(50, "p")]), L([.. FullBoard[..99], R(60, "p")]), Keyed([.. FullBoard[..99], Stored(60)]) },
        { "a board of 99: a newcomer is the 100th", L(FullBoard[..99]), L([.. FullBoard[..99], R(1, "p")]), Keyed([.. FullBoard[..99], Stored(1)]) },
        { "a score of 0", null, L(R(0, "p")), Keyed(Stored(0)) },
        { "a stored record without a name comes back with an empty one", """[{"score":5,"email":"a@x.org","id":"a"}]""", """[{"score":5,"name":"","id":"a"},{"score":6,"name":"P","email":"","id":"p"}]""",
          """{"0":{"score":5,"email":"a@x.org","id":"a"},"1":{"score":6,"name":"Server P","email":"","id":"p"}}""" },
        { "the largest score, 2^53, and the longest e-mail", null, L(R(1L << 53, "p", email: new string('e', 254))), Keyed(R(1L << 53, "p", "Server P", new string('e', 254))) },
    };

    [Theory, MemberData(nameof(Accepted))]
    public void AcceptedWrite_StoresExactlyThis(string name, string? stored, string sent, string after)
    {
        var result = BoardRules.Check(stored, sent, Writer);
        Assert.True(result.Accepted, $"{name}: {result.Status} {result.Reason}");
        Assert.Equal(200, result.Status);
        Assert.Equal("", result.Reason);
        Assert.Equal(after, result.Json);
        Assert.Equal(JsonNode.Parse(after)!.AsObject().Select(p => p.Value).OfType<JsonObject>().FirstOrDefault(r => (string?)r["id"] == "p")?["score"]?.GetValue<long>(), result.PlayerScore);
    }

    public static TheoryData<string, string?, string, int, string> Refused => new()
    {
        // name, stored, sent by "p", status, part of the reason
        { "own record lowered", L(R(5, "a"), R(7, "p")), L(R(5, "a"), R(6, "p")), 403, "only rise" },
        { "own record first on the list, lowered", L(R(7, "p"), R(5, "a")), L(R(6, "p"), R(5, "a")), 403, "only rise" },
        { "own record first on the list, removed", L(R(7, "p"), R(5, "a")), L(R(5, "a")), 403, "may not be removed" },
        { "a score past the 64-bit range", null, """[{"score":99999999999999999999,"name":"P","email":"","id":"p"}]""", 422, "whole number" },
        { "a score of 5.0", null, """[{"score":5.0,"name":"P","email":"","id":"p"}]""", 422, "whole number" },
        { "own record removed", L(R(5, "a"), R(7, "p")), L(R(5, "a")), 403, "may not be removed" },
        { "a second record of the writer's", L(R(5, "a"), R(7, "p")), L(R(5, "a"), R(7, "p"), R(8, "p", "Another name")), 422, "one record per account" },
        { "another's record renamed at the same score", L(R(5, "a"), R(7, "p")), L(R(5, "a", "Loser"), R(7, "p")), 403, "change another player's record" },
        { "another's score changed", L(R(5, "a"), R(7, "p")), L(R(6, "a"), R(7, "p")), 403, "change another player's record" },
        { "another's e-mail changed", L(R(5, "a"), R(7, "p")), L(R(5, "a", email: "me@x.org"), R(7, "p")), 403, "change another player's record" },
        { "a record for another player", L(R(5, "a")), L(R(5, "a"), R(900, "q")), 403, "add a record for another player" },
        { "another's record twice", L(R(5, "a")), L(R(5, "a"), R(5, "a"), R(6, "p")), 422, "another player's record (id \"a\") is on the list twice" },
        { "another's record leaves a board that is not full", L(R(5, "a"), R(4, "b")), L(R(5, "a"), R(6, "p")), 403, "only to make room on a full board" },
        { "another's record leaves a board of 99 for a newcomer", L(FullBoard[..99]), L([.. FullBoard[1..99], R(60, "p")]), 403, "only to make room on a full board" },
        { "another's record leaves a full board the writer is on", L([.. FullBoard[..99], R(50, "p")]), L([.. FullBoard[1..99], R(60, "p")]), 403, "only to make room on a full board" },
        { "a full board: another than the lowest leaves", Full, L(FullWithout(41, R(60, "p"))), 403, "only the lowest" },
        { "a full board: the second of the equal lowest leaves", Full, L(FullWithout(70, R(60, "p"))), 403, "only the lowest" },
        { "a full board: a score below the lowest", Full, L(FullWithout(40, R(4, "p"))), 403, "below the lowest" },
        { "a full board: appended without a removal", Full, L([.. FullBoard, R(60, "p")]), 422, "at most 100" },
        { "others reordered (equal scores swapped)", L(R(5, "a"), R(5, "b"), R(7, "p")), L(R(5, "b"), R(5, "a"), R(7, "p")), 403, "keep their order" },
        { "an unchanged own record moved to the end", L(R(5, "a"), R(7, "p"), R(7, "b")), L(R(5, "a"), R(7, "b"), R(7, "p")), 403, "stays in its place" },
        { "a raised own record left in its place", L(R(7, "p"), R(5, "a")), L(R(9, "p"), R(5, "a")), 403, "goes at the end" },
        { "a new own record put first", L(R(5, "a")), L(R(6, "p"), R(5, "a")), 403, "goes at the end" },
        { "a stored board with two records under one id", L(R(5, "a"), R(6, "a")), L(R(5, "a"), R(6, "a"), R(1, "p")), 422, "twice" },
        { "a stored board with two records under one id, not sent back", L(R(5, "a"), R(6, "a")), L(R(1, "p")), 409, "cleaned" },
        { "a stored record that does not read as one", """[{"score":"lots","id":"x"},{"score":5,"name":"Na","email":"a@x.org","id":"a"}]""", L(R(5, "a"), R(6, "p")), 409, "cleaned" },
        { "an emptied board", L(R(5, "a")), "[]", 403, "emptied" },
        { "more than 100 records", null, L([.. Enumerable.Range(0, 101).Select(i => R(i, "o" + i))]), 422, "at most 100" },
        { "not JSON", null, "[{\"score\": 5,", 422, "not JSON" },
        { "not a list", null, "{\"x\": 1}", 422, "list of records" },
        { "a list with a gap", null, """{"0":{"score":5,"name":"P","email":"","id":"p"},"2":{"score":5,"name":"P","email":"","id":"q"}}""", 422, "list of records" },
        { "a record that is not an object", null, "[5]", 422, "record 0: a record is an object" },
        { "an extra member", null, """[{"score":5,"name":"P","email":"","id":"p","admin":true}]""", 422, "only" },
        { "a score as text", null, """[{"score":"5","name":"P","email":"","id":"p"}]""", 422, "whole number" },
        { "a fractional score", null, """[{"score":5.5,"name":"P","email":"","id":"p"}]""", 422, "whole number" },
        { "a score written with an exponent", null, """[{"score":5e0,"name":"P","email":"","id":"p"}]""", 422, "whole number" },
        { "a negative score", null, L(R(-1, "p")), 422, "between 0" },
        { "a score past 2^53", null, L(R((1L << 53) + 1, "p")), 422, "between 0" },
        { "a name that is not text", null, """[{"score":5,"name":7,"email":"","id":"p"}]""", 422, "\"name\" must be text" },
        { "an id that is not text", null, """[{"score":5,"name":"P","email":"","id":7}]""", 422, "\"id\" must be text" },
        { "an empty id", null, """[{"score":5,"name":"P","email":"","id":""}]""", 422, "\"id\" must be text" },
        { "an id of 129 characters", null, L(R(5, new string('i', 129))), 422, "longer than 128" },
        { "a control character in an id", null, L(R(5, "p\u0000")), 422, "\"id\" may not hold control" },
        { "own record without e-mail", null, """[{"score":5,"name":"P","id":"p"}]""", 422, "needs its \"email\"" },
        { "an e-mail that is not text", null, """[{"score":5,"name":"P","email":1,"id":"p"}]""", 422, "\"email\" must be text" },
        { "an e-mail of 255 characters", null, L(R(5, "p", email: new string('e', 255))), 422, "longer than 254" },
        { "a control character in the e-mail", null, L(R(5, "p", email: "p@x.org\u0007")), 422, "\"email\" may not hold control" },
        { "a line break in the e-mail", null, L(R(5, "p", email: "p@x.org\r\nBcc: all")), 422, "\"email\" may not hold control" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void RefusedWrite_GetsItsStatusAndReason(string name, string? stored, string sent, int status, string reason)
    {
        var result = BoardRules.Check(stored, sent, Writer);
        Assert.False(result.Accepted, name);
        Assert.True(status == result.Status, $"{name}: {result.Status} {result.Reason}");
        Assert.Contains(reason, result.Reason);
        Assert.Null(result.Json);
    }

    [Fact]
    public void LongestId_IsAccepted_AndNoWriterIsRefused()
    {
        var id = new string('i', 128);
        Assert.Equal(Keyed(R(5, id, "W")), BoardRules.Check(null, L(R(5, id)), new BoardWriter(id, "W")).Json);
        Assert.Equal(403, BoardRules.Check(null, L(R(5, "p")), new BoardWriter("", "W")).Status);
    }

    public static TheoryData<string, string, string?> Windows => new()
    {
        // now (UTC), key, null when writable, else part of the reason
        { "2026-05-10T00:00:00Z", "FBLeaders", null },
        { "2026-05-10T00:00:00Z", "DailyLeaders_2026-05-10", null },
        { "2026-05-10T23:59:59.9999999Z", "DailyLeaders_2026-05-10", null },
        { "2026-05-10T00:29:59.9999999Z", "DailyLeaders_2026-05-09", null },
        { "2026-05-10T00:30:00Z", "DailyLeaders_2026-05-09", "is closed" },
        { "2026-05-10T12:00:00Z", "DailyLeaders_2026-05-09", "is closed" },
        { "2026-05-10T00:10:00Z", "DailyLeaders_2026-05-08", "is closed" },
        { "2026-05-10T00:10:00Z", "DailyLeaders_2026-05-11", "not open yet" },
        { "2026-05-10T23:59:59Z", "DailyLeaders_2026-05-11", "not open yet" },
        { "2026-05-10T00:10:00Z", "DailyLeaders_2026-05-12", "not open yet" },
        // The day is the UTC day, whatever the offset the clock gives.
        { "2026-05-10T01:00:00+02:00", "DailyLeaders_2026-05-09", null },
        { "2026-05-10T01:00:00+02:00", "DailyLeaders_2026-05-10", "not open yet" },
        { "2026-05-10T00:00:00Z", "DailyLeaders_2026-5-10", "may be written" },
        { "2026-05-10T00:00:00Z", "DailyLeaders_", "may be written" },
        { "2026-05-10T00:00:00Z", "Settings", "may be written" },
        { "2026-05-10T00:00:00Z", "fbleaders", "may be written" },
    };

    [Theory, MemberData(nameof(Windows))]
    public void DailyBoards_TakeWritesForTodayAndYesterdaysGrace(string now, string key, string? reason)
    {
        var closed = BoardRules.Closed(key, DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromMinutes(30));
        if (reason == null) Assert.Null(closed);
        else Assert.Contains(reason, closed);
    }

    [Fact]
    public void NoGrace_ClosesYesterdayAtMidnight()
    {
        var midnight = new DateTimeOffset(2026, 5, 10, 0, 0, 0, TimeSpan.Zero);
        Assert.NotNull(BoardRules.Closed("DailyLeaders_2026-05-09", midnight, TimeSpan.Zero));
        Assert.Null(BoardRules.Closed("DailyLeaders_2026-05-09", midnight.AddTicks(-1), TimeSpan.Zero));
    }

    [Fact]
    public void ReaderSeesOnlyTheirOwnEmail()
    {
        var json = Keyed(R(5, "a"), R(6, "p"));
        Assert.Equal("""{"0":{"score":5,"name":"Na","id":"a"},"1":{"score":6,"name":"Np","email":"p@x.org","id":"p"}}""", BoardRules.ForReader(json, "p"));
        Assert.Equal("""{"0":{"score":5,"name":"Na","id":"a"},"1":{"score":6,"name":"Np","id":"p"}}""", BoardRules.ForReader(json, null));
        var plain = BoardRules.ForReader(json, null)!;
        Assert.Same(plain, BoardRules.ForReader(plain, "p"));
        Assert.Null(BoardRules.ForReader(null, "p"));
    }
}
