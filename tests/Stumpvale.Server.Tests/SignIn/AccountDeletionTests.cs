using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Stumpvale.Server.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>A player deletes their account from the game: the cloud profile and the board's record go with it, and the sign-in ends.</summary>
[Trait("Tier", "Server")]
public sealed class AccountDeletionTests
{
    static HttpRequestMessage Request(HttpMethod method, Uri url, string token, string? body = null)
    {
        var req = new HttpRequestMessage(method, url);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return req;
    }

    [Fact]
    public async Task DeleteAccount_NeedsItsConfirmation_ThenErasesTheProfileAndTheRecord_AndEndsTheSignIn()
    {
        await using var server = await ProviderServer.StartAsync();
        using var game = new GameClient(server, GameClient.SignsUp(server, "Dee Leet", "dee@example.org", "correct horse battery"));
        Assert.Equal(Stumpvale.Platform.LoginStatus.Success, (await game.LogInAsync()).Status);
        string token = (await game.Login.GetAccessTokenAsync())!;
        string id = (await game.GraphAsync()).ResultDictionary!["id"];
        using var http = new HttpClient();

        var put = await http.SendAsync(Request(HttpMethod.Put, server.At("/profile"), token, """{"devices":{"a":{"earned":10}},"firstRunCoins":100}"""));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        var board = new JsonObject { ["0"] = new JsonObject { ["score"] = 40, ["name"] = "Dee Leet", ["email"] = "", ["id"] = id } }.ToJsonString();
        var write = Request(HttpMethod.Put, server.At("/FBLeaders.json"), token, board);
        write.Headers.TryAddWithoutValidation("If-Match", "\"0\"");
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(write)).StatusCode);
        // The game's own client, as its settings screen uses it.
        using var cloud = new Stumpvale.Platform.HttpCloudProfile(server.BaseUri, game.Login);
        var kept = JsonNode.Parse(await cloud.ExportAsync())!;
        Assert.Equal("dee@example.org", (string)kept["account"]!["email"]!);
        Assert.Single(kept["boardRecords"]!.AsArray());

        var unconfirmed = await http.SendAsync(Request(HttpMethod.Delete, server.At("/account"), token, "{}"));
        Assert.Equal((HttpStatusCode)422, unconfirmed.StatusCode);

        var deleted = JsonNode.Parse(await cloud.DeleteAccountAsync())!;
        Assert.Equal(id, (string)deleted["deleted"]!);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(Request(HttpMethod.Get, server.At("/me"), token))).StatusCode);
        using (var scope = server.Services.CreateScope())
            Assert.False(await scope.ServiceProvider.GetRequiredService<SignInDbContext>().Accounts.AnyAsync(a => a.Id == id));
        var profiles = server.Services.GetRequiredService<Stumpvale.Server.Profiles.IProfileStore>();
        Assert.Null((await profiles.ReadAsync(id, default)).Json);
        var left = await http.GetStringAsync(server.At("/FBLeaders.json"));
        Assert.DoesNotContain(id, left);
    }
}
