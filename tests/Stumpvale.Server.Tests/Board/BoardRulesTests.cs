using System.Text.Json.Nodes;
using Stumpvale.Server.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>The leaderboard's write rules on their own: what a player's write may change.</summary>
[Trait("Tier", "Unit")]
public sealed class BoardRulesTests
{
    static JsonObject R(long score, string id, string? name = null) =>
        new() { ["score"] = score, ["name"] = name ?? "N" + id, ["email"] = id + "@x.org", ["id"] = id };

    static string L(params JsonObject[] records) => new JsonArray([.. records]).ToJsonString();

    static readonly string Full = L([.. Enumerable.Range(0, 100).Select(i => R(i == 40 ? 5 : 10 + i, "o" + i))]);

    static JsonObject[] FullWithout(int index, JsonObject add) =>
        [.. Enumerable.Range(0, 100).Where(i => i != index).Select(i => R(i == 40 ? 5 : 10 + i, "o" + i)), add];

    public static TheoryData<string, string?, string, int> Cases => new()
    {
        // name, stored, sent by player "p", status (200 accepted)
        { "first record on an empty board", null, L(R(5, "p")), 200 },
        { "own record raised", L(R(5, "a"), R(7, "p")), L(R(5, "a"), R(9, "p")), 200 },
        { "own record lowered", L(R(5, "a"), R(7, "p")), L(R(5, "a"), R(6, "p")), 403 },
        { "own record renamed at the same score", L(R(7, "p")), L(R(7, "p", "New name")), 200 },
        { "own record removed", L(R(5, "a"), R(7, "p")), L(R(5, "a")), 403 },
        { "written unchanged", L(R(5, "a"), R(7, "p")), L(R(7, "p"), R(5, "a")), 200 },
        { "full board: the lowest makes room", Full, L(FullWithout(40, R(6, "p"))), 200 },
        { "full board: another than the lowest removed", Full, L(FullWithout(41, R(60, "p"))), 403 },
        { "full board: a score below the lowest", Full, L(FullWithout(40, R(4, "p"))), 403 },
        { "full board: appended without removal", Full, L([.. Enumerable.Range(0, 100).Select(i => R(i == 40 ? 5 : 10 + i, "o" + i)), R(60, "p")]), 422 },
        { "two own records changed at once", L(R(1, "p"), R(2, "p")), L(R(3, "p"), R(4, "p")), 422 },
        { "the later of two own records raised", L(R(1, "p"), R(5, "a"), R(2, "p")), L(R(1, "p"), R(5, "a"), R(9, "p")), 200 },
        { "40 text elements of e and a combining accent", null, L(R(5, "p", string.Concat(Enumerable.Repeat("e\u0301", 40)))), 200 },
        { "41 text elements", null, L(R(5, "p", string.Concat(Enumerable.Repeat("e\u0301", 41)))), 422 },
        { "40 characters outside the basic plane", null, L(R(5, "p", string.Concat(Enumerable.Repeat("\U0001F3CF", 40)))), 200 },
        { "Greek, Cyrillic and markup are text", null, L(R(5, "p", "Ελένη Жанна <b>")), 200 },
        { "an empty name", null, L(R(5, "p", "")), 422 },
        { "a record with the id of another player", null, L(R(5, "q")), 403 },
        { "a negative score", null, L(R(-1, "p")), 422 },
        { "own record without email", null, """[{"score":5,"name":"P","id":"p"}]""", 422 },
        { "a list with a gap", null, """{"0":{"score":5,"name":"P","email":"","id":"p"},"2":{"score":5,"name":"P","email":"","id":"p"}}""", 422 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Check(string name, string? stored, string sent, int status)
    {
        var result = BoardRules.Check(stored, sent, "p");
        Assert.True(status == result.Status, $"{name}: {result.Status} {result.Reason}");
        Assert.Equal(status == 200, result.Accepted);
        if (result.Accepted) Assert.Equal(JsonNode.Parse(sent) is JsonArray a ? a.Count : 0, JsonNode.Parse(result.Json!)!.AsObject().Count);
    }
}
