using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Stumpvale.Platform;
using Stumpvale.Server.Board;
using Stumpvale.Server.SignIn;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>The display-name rule where names come in: the sign-up page, and the board for names kept from before it.</summary>
[Trait("Tier", "Server")]
public sealed class DisplayNameTests
{
    const string Password = "correct horse battery";

    [Theory]
    [InlineData("Ad\u200Bmin", 422, "invisible formatting")]
    [InlineData("evil\u202Eemosewa", 422, "invisible formatting")]
    [InlineData("x\u0301\u0302\u0303\u0304\u0305", 422, "accents or marks")]
    [InlineData("  Jose\u0301  ", 200, "Jos\u00E9")]
    [InlineData("\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF\U0001F3CF", 200, null)]
    public async Task SignUp_KeepsTheNameInNfc_AndRefusesHiddenCharacters(string typed, int status, string? shownOrProblem)
    {
        await using var server = await ProviderServer.StartAsync();
        using var b = new ScriptedBrowser(server.BaseUri);
        var (page, _) = await b.OpenAsync(server.At("/account/signup"));
        var (answer, _) = await b.SubmitAsync(page!, "/account/signup", ("name", typed), ("email", "n@example.org"), ("password", Password), ("action", "signup"));
        Assert.Equal(status, (int)answer!.Status);
        await using var scope = server.Services.CreateAsyncScope();
        var account = await scope.ServiceProvider.GetRequiredService<SignInDbContext>().Accounts.SingleOrDefaultAsync();
        if (status != 200)
        {
            Assert.Contains(shownOrProblem!, WebUtility.HtmlDecode(answer.Html));
            Assert.Null(account);
            return;
        }
        Assert.Equal(shownOrProblem ?? typed, account!.DisplayName);
    }

    [Fact]
    public async Task NameKeptFromBeforeTheRule_IsShownCleanOnTheBoard()
    {
        await using var server = await ProviderServer.StartAsync();
        // An account made before the rule, with a direction override and a zero-width space in its name.
        await using (var scope = server.Services.CreateAsyncScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<SignInDbContext>();
            var account = new Account
            {
                Id = "u0123456789abcdef0123456789abcdef", DisplayName = "\u202Eevil\u200B", Email = "old@example.org",
                NormalizedEmail = "old@example.org", CreatedAt = DateTimeOffset.UtcNow,
            };
            account.PasswordHash = new PasswordHasher<Account>().HashPassword(account, Password);
            db.Accounts.Add(account);
            await db.SaveChangesAsync();
        }
        using var game = new GameClient(server, GameClient.SignsIn(server, "old@example.org", Password));
        Assert.Equal(LoginStatus.Success, (await game.LogInAsync()).Status);
        var me = (await game.GraphAsync()).ResultDictionary!;
        using var db2 = RealtimeDatabase.OpenServer(server.BaseUri, game.Login);
        // The game writes the name as it has it, hidden characters and all.
        Assert.True((await db2.Child(BoardRules.LeaderboardKey).RunTransaction(new ScoreTransaction(me["id"], me["name"], "old@example.org", 70).Run)).Committed);
        var stored = JsonNode.Parse((await server.Services.GetRequiredService<IBoardStore>().ReadAsync(BoardRules.LeaderboardKey, default)).Json!)!;
        Assert.Equal("evil", stored["0"]!["name"]!.GetValue<string>());
    }
}
