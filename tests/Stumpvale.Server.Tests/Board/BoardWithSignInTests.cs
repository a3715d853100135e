using Stumpvale.Platform;
using Stumpvale.Server.Tests.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>The board behind the real sign-in provider: the access token's subject is the only record a player may write.</summary>
[Trait("Tier", "Server")]
public sealed class BoardWithSignInTests
{
    [Fact]
    public async Task SignedInPlayer_WritesOnlyTheirOwnRecord_WithTheProvidersToken()
    {
        await using var server = await ProviderServer.StartAsync();
        using var game = new GameClient(server, GameClient.SignsUp(server, "Ана", "ana@example.org", "correct horse battery"));
        Assert.Equal(LoginStatus.Success, (await game.LogInAsync()).Status);
        var id = (await game.GraphAsync()).ResultDictionary!["id"];

        using var db = RealtimeDatabase.OpenServer(server.BaseUri, game.Login);
        Assert.True((await db.Child("FBLeaders").RunTransaction(new ScoreTransaction(id, "Ана", "ana@example.org", 120).Run)).Committed);

        var forged = await Assert.ThrowsAsync<DatabaseException>(() =>
            db.Child("FBLeaders").RunTransaction(new ScoreTransaction("someone-else", "X", "", 999).Run));
        Assert.Contains("403", forged.Message);

        using var anonymous = RealtimeDatabase.OpenServer(server.BaseUri);
        Assert.Contains("401", (await Assert.ThrowsAsync<DatabaseException>(() =>
            anonymous.Child("FBLeaders").RunTransaction(new ScoreTransaction(id, "Ана", "", 500).Run))).Message);
        var board = (await anonymous.Child("FBLeaders").RunTransaction(_ => TransactionResult.Abort())).Snapshot.Value!.AsArray();
        var record = Assert.Single(board)!.AsObject();
        Assert.Equal(id, record["id"]!.GetValue<string>());
        Assert.Equal(120, record["score"]!.GetValue<long>());
        Assert.False(record.ContainsKey("email"));
    }
}
