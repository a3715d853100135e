using System.Text.Json.Nodes;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

[Collection("Engine"), Trait("Tier", "Scene")]
public class LeaderboardServiceTests
{
    static JsonArray Records(params (long score, string id)[] rs)
    {
        var a = new JsonArray();
        foreach (var (s, id) in rs) a.Add(new JsonObject { ["score"] = s, ["name"] = "N" + id, ["email"] = id + "@x", ["id"] = id });
        return a;
    }

    static (long score, string id)[] Others(int n, long from = 100) =>
        Enumerable.Range(0, n).Select(i => (from + i, "p" + i)).ToArray();

    static string Ids(JsonNode? list) => string.Join(",", ((JsonArray)list!).Select(r => $"{r!["id"]}:{r["score"]}"));

    public static TheoryData<string, JsonArray?, long, string?> Cases() => new()
    {
        // name, stored board, the profile's total, the ids and scores stored after (null: aborted)
        { "empty board: one record", null, 40, "me:40" },
        { "99 others: appended, 100", Records(Others(99)), 40, string.Join(",", Others(99).Select(o => $"{o.id}:{o.score}")) + ",me:40" },
        { "full board: the first lowest goes", Records([(5, "a"), (9, "b"), (5, "c"), .. Others(97)]), 40,
            string.Join(",", new[] { "b:9", "c:5" }.Concat(Others(97).Select(o => $"{o.id}:{o.score}"))) + ",me:40" },
        { "full board, below the lowest: not written", Records(Others(100)), 40, null },
        { "stored 300, total 500: replaced at the end", Records([(300, "me"), (50, "a")]), 500, "a:50,me:500" },
        { "stored 500, total 300: unchanged", Records([(500, "me"), (50, "a")]), 300, "me:500,a:50" },
        { "stored equal: unchanged", Records([(70, "me"), (50, "a")]), 70, "me:70,a:50" },
        { "two records of the player: the later is replaced", Records([(10, "me"), (20, "a"), (30, "me")]), 90, "me:10,a:20,me:90" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void ScoreTransaction_FollowsTheBoardRules(string name, JsonArray? stored, long total, string? after)
    {
        using var f = new OnlineFixture(withMenu: false);
        var lb = f.Service;
        GameConstants.UserName = "Me"; GameConstants.UserID = "me"; GameConstants.UserEmail = "me@x";
        GameConstants.TotalScores = (int)total;
        lb.SetPlayerDetails();
        var result = lb.AddScoreTransaction(stored);
        Assert.True(after == null ? !result.IsSuccess : result.IsSuccess, name);
        if (after != null) Assert.Equal(after, Ids(result.Value));
    }

    [Fact]
    public void ScoreTransaction_AStoredHigherTotal_ReachesTheProfileAtTheNextFrame()
    {
        using var f = new OnlineFixture(withMenu: false);
        var lb = f.Service;
        GameConstants.UserName = "Me"; GameConstants.UserID = "me"; GameConstants.TotalScores = 300;
        lb.SetPlayerDetails();
        Assert.True(lb.AddScoreTransaction(Records([(500, "me")])).IsSuccess);
        Assert.Equal(500, lb.playerScore);
        Assert.Equal(1, lb.isScorePresent);
        Assert.Equal(300, GameConstants.TotalScores);
        f.Host.Step(1);
        Assert.Equal(500, GameConstants.TotalScores);
        Assert.Equal(2, lb.isScorePresent);
    }

    [Fact]
    public void ScoreTransaction_EachRunStartsWithoutTheMarkOfTheLast()
    {
        using var f = new OnlineFixture(withMenu: false);
        var lb = f.Service;
        GameConstants.UserName = "Me"; GameConstants.UserID = "me"; GameConstants.TotalScores = 500;
        lb.SetPlayerDetails();
        Assert.True(lb.AddScoreTransaction(Records([(300, "me")])).IsSuccess);
        Assert.True(lb.IsPlayerPresent);
        // Pushed off meanwhile: a full board of others. The new run must replace the lowest, not append a 101st.
        var next = lb.AddScoreTransaction(Records(Others(100)));
        Assert.True(next.IsSuccess);
        Assert.Equal(100, ((JsonArray)next.Value!).Count);
        Assert.False(lb.IsPlayerPresent);
    }

    [Theory]
    [InlineData("""[{"score":"ten","name":"a","email":"","id":"a"}]""")]
    [InlineData("""[{"score":10,"name":"a","email":""}]""")]
    [InlineData("""[{"score":10,"name":"a","email":"","id":7}]""")]
    [InlineData("""[{"name":"a","email":"","id":"a"}]""")]
    public void ScoreTransaction_ABadRecord_FailsTheRun(string board)
    {
        using var f = new OnlineFixture(withMenu: false);
        GameConstants.UserName = "Me"; GameConstants.UserID = "me";
        f.Service.SetPlayerDetails();
        Assert.Throws<InvalidDataException>(() => f.Service.AddScoreTransaction(JsonNode.Parse(board)));
    }

    [Fact]
    public void ScoreTransaction_SomethingOtherThanAList_IsLeftAlone()
    {
        using var f = new OnlineFixture(withMenu: false);
        GameConstants.UserName = "Me"; GameConstants.UserID = "me";
        f.Service.SetPlayerDetails();
        Assert.False(f.Service.AddScoreTransaction(JsonNode.Parse("""{"motd":"hello"}""")).IsSuccess);
    }

    [Fact]
    public void SetLB_WritesTheRecord_FieldsInOrder_AndTheListenerReadsItBack()
    {
        using var f = new OnlineFixture(withMenu: false);
        int loaded = 0;
        LoadLeaderBoard count = () => loaded++;
        HandleLB.OnLBLoaded += count;
        try
        {
            GameConstants.UserName = "Émile Ωmega"; GameConstants.UserID = "me"; GameConstants.UserEmail = "me@x"; GameConstants.TotalScores = 640;
            f.Host.Find("PersistantObject")!.SendMessage("WM_SetLB");
            bool got = f.Until(() => f.Service.HighScores.Count == 1, 5);
            Assert.True(got, string.Join("\n", f.Host.Logs.Entries.Select(e => e.Message)));
            var record = (JsonObject)f.Board()[0]!;
            Assert.Equal(["score", "name", "email", "id"], record.Select(p => p.Key));
            Assert.Equal(("640", "Émile Ωmega", "me"), (f.Service.HighScores[0].score, f.Service.HighScores[0].name, f.Service.HighScores[0].id));
            Assert.True(loaded >= 1);
            Assert.True(f.Host.Logs.Contains("Attempting to add score Émile Ωmega 640"));
        }
        finally { HandleLB.OnLBLoaded -= count; }
    }

    [Fact]
    public async Task Listener_RowsAscend_AndAChildWithoutScoreStopsTheWalk()
    {
        using var f = new OnlineFixture(withMenu: false);
        int loaded = 0;
        LoadLeaderBoard count = () => loaded++;
        HandleLB.OnLBLoaded += count;
        try
        {
            Assert.True(f.Until(() => f.Host.Logs.Contains("Value Changed Get Score Called")));
            Assert.Empty(f.Service.HighScores); // an empty board: no rows and no event
            Assert.Equal(0, loaded);

            await f.Db.Child(HandleLB.BoardKey).RunTransaction(_ => TransactionResult.Success(Records([(30, "c"), (10, "a"), (20, "b")])));
            Assert.True(f.Until(() => f.Service.HighScores.Count == 3));
            Assert.Equal(["10", "20", "30"], f.Service.HighScores.Select(r => r.score));
            Assert.Equal(1, loaded);

            // A child without a score is ordered first, so the walk stops before any row; the event still follows.
            var broken = Records([(30, "c"), (10, "a")]);
            broken.Add(new JsonObject { ["name"] = "broken", ["id"] = "x" });
            await f.Db.Child(HandleLB.BoardKey).RunTransaction(_ => TransactionResult.Success(broken));
            Assert.True(f.Until(() => f.Host.Logs.Contains("Bad data in sample.  Did you forget to call SetEditorDatabaseUrl with your project id?")));
            Assert.True(f.Until(() => loaded == 2));
            Assert.Empty(f.Service.HighScores);
        }
        finally { HandleLB.OnLBLoaded -= count; }
    }

    [Fact]
    public void NoDatabase_LogsTheDependencyError_AndSetLBDoesNotThrow()
    {
        using var f = new OnlineFixture(withMenu: false);
        Stumpvale.Platform.Online.Clear();
        GameObject go = null!;
        f.Host.Engine.Build(() => { go = new GameObject("Other"); go.AddComponent<HandleLB>(); });
        Assert.True(f.Until(() => f.Host.Logs.Contains("Could not resolve all Firebase dependencies: UnavailableMissing")));
        GameConstants.UserName = "Me";
        go.GetComponent<HandleLB>()!.WM_SetLB();
        Assert.True(f.Host.Logs.Contains("No leaderboard database is set up"));
    }
}
