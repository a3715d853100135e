using System.Text.Json.Nodes;
using Stumpvale.Server.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>How a board written before the rules is put into their shape.</summary>
[Trait("Tier", "Unit")]
public sealed class BoardCleaningTests
{
    static JsonObject R(long score, string id, string? name = null) =>
        new() { ["score"] = score, ["name"] = name ?? "N" + id, ["email"] = id + "@x.org", ["id"] = id };

    static string Keyed(params JsonNode[] records) =>
        new JsonObject(records.Select((r, i) => KeyValuePair.Create(i.ToString(), (JsonNode?)r.DeepClone()))).ToJsonString();

    public static TheoryData<string, string, string?> Cases => new()
    {
        // name, stored, after (null: clean already)
        { "a clean board is left alone", Keyed(R(5, "a"), R(7, "b")), null },
        { "several records under one id: the highest stays, in its place", Keyed(R(5, "p"), R(3, "a"), R(9, "p", "Other"), R(7, "p")), Keyed(R(3, "a"), R(9, "p", "Other")) },
        { "equal records under one id: the later stays", Keyed(R(5, "p", "First"), R(3, "a"), R(5, "p", "Later")), Keyed(R(3, "a"), R(5, "p", "Later")) },
        { "a name with a direction override and a zero-width space", Keyed(R(5, "a", "\u202Eabc\u200B"), R(7, "b")), Keyed(R(5, "a", "abc"), R(7, "b")) },
        { "a name of nothing visible", Keyed(R(5, "a", "\u200B\u200D")), Keyed(R(5, "a", "Player")) },
        { "a name that is not text is left", """{"0":{"score":5,"name":7,"id":"a"}}""", null },
        { "a record that does not read as one goes", """{"0":{"score":"lots","id":"x"},"1":{"score":5,"name":"Na","email":"a@x.org","id":"a"},"2":7}""", Keyed(R(5, "a", "Na")) },
        { "not a board", "{\"x\":1}", null },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Clean(string name, string stored, string? after) => Assert.True(after == BoardCleaning.Clean(stored)?.Json, name);

    [Fact]
    public void RecordsThatDoNotReadAsRecords_AreDropped_AndNamedForTheLog()
    {
        var after = BoardCleaning.Clean("""[{"score":"lots","id":"x"},null,7,{"score":5,"name":"Na","email":"a@x.org","id":"a"}]""")!;
        Assert.Equal(Keyed(R(5, "a")), after.Json);
        Assert.Equal(["""{"score":"lots","id":"x"}""", "null", "7"], after.Dropped);
        Assert.Equal("""3 records dropped: {"score":"lots","id":"x"}, null, 7""", BoardCleaning.Describe(after));
        Assert.Equal("0 records dropped", BoardCleaning.Describe(BoardCleaning.Clean(Keyed(R(5, "a", "\u200Bx")))!));
    }

    [Fact]
    public void AnOverfullBoard_LosesItsLowest_TheFirstOfEqualLowestFirst()
    {
        // 103 records (the old transaction's path that appends without removing): 5 at 1 and 2, 3 at 50.
        var records = Enumerable.Range(0, 103).Select(i => R(i is 1 or 2 ? 5 : i == 50 ? 3 : 10 + i, "o" + i)).ToArray();
        var after = BoardCleaning.Clean(Keyed(records))!;
        Assert.Equal(Keyed([.. records.Where((_, i) => i is not (1 or 2 or 50))]), after.Json);
        Assert.Equal([records[50].ToJsonString(), records[1].ToJsonString(), records[2].ToJsonString()], after.Dropped);
    }

    [Fact]
    public void AFloodedBoard_KeepsOneRecordOfTheFlooder_AndTheOthersUntouched()
    {
        var flood = Enumerable.Range(0, 98).Select(i => R(100 + i, "p", "Name " + i));
        JsonNode[] records = [R(40, "a"), .. flood, R(30, "b")];
        var after = BoardCleaning.Clean(Keyed(records))!;
        Assert.Equal(Keyed(R(40, "a"), R(197, "p", "Name 97"), R(30, "b")), after.Json);
        Assert.Equal(97, after.Dropped.Count);
    }
}
