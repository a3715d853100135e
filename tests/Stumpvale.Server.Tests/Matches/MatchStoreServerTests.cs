using System.Net;
using Stumpvale.Platform;
using Stumpvale.Server.Board;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

/// <summary>A match verified and a total written on each shared store the server runs on, as on SQLite.</summary>
public abstract class MatchStoreServerTests
{
    private protected abstract Task<MatchServer> Start();

    [Fact]
    public async Task AVerifiedMatch_RaisesWhatTheBoardTakes_AndAReusedTicketIsRefused()
    {
        await using var s = await Start();
        string ticket = await s.Ticket("shared");
        var (status, body, _) = await s.Submit("shared", MatchRecords.DailyCopy(), ticket: ticket);
        Assert.Equal(HttpStatusCode.OK, status);
        string id = body.GetProperty("id").GetString()!;
        var (again, _, _) = await s.Submit("shared", MatchRecords.DailyCopy(), ticket: ticket);
        Assert.Equal(HttpStatusCode.Conflict, again);

        using (var db = RealtimeDatabase.OpenServer(s.Url, () => TestAuthHandler.Token("shared")))
            Assert.True((await db.Child(Backend.Key).RunTransaction(new ScoreTransaction("shared", "Name shared", "s@example.org", 500).Run).WaitAsync(TimeSpan.FromSeconds(15))).Committed);
        var stored = await s.Server.Store.ReadAsync(Backend.Key, default);
        Assert.Equal(100 + MatchRecords.DailyScore, BoardRules.StoredEntries(stored.Json).Single().Score);
        Assert.Equal(id, (await s.Marks(Backend.Key)).GetProperty("rows").GetProperty("shared").GetProperty("match").GetString());
    }
}
