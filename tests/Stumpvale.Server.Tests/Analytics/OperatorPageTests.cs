using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Stumpvale.Server.SignIn;
using Stumpvale.Server.Tests.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.Analytics;

/// <summary>
/// The operators of the usage counts and the topics are the moderators: named by an e-mail address, one counts only
/// once the address is confirmed. The counts page opens with the account cookie, beside the moderation page; the
/// cookie alone cannot publish (another site could make the browser send it).
/// </summary>
[Trait("Tier", "Server")]
public sealed class OperatorPageTests
{
    const string Address = "opal@example.org";

    [Fact]
    public async Task AnOperatorByAddress_CountsOnceItIsConfirmed_ReadsTheCountsWithTheCookie_AndPublishesWithATokenOnly()
    {
        int port = LoopbackPorts.Free();
        var dir = Directory.CreateTempSubdirectory("stumpvale-operator-").FullName;
        try
        {
            await using var server = await ProviderServer.StartAsync(dir, port, "--Moderation:Operators=" + Address);
            using var browser = new ScriptedBrowser(new Uri($"http://127.0.0.1:{port}/"));
            var (page, _) = await browser.OpenAsync(server.At("/account/signup"));
            await browser.SubmitAsync(page!, "/account/signup", ("name", "Opal Operator"), ("email", Address), ("password", "operator password 1"), ("action", "signup"));
            using var game = new GameClient(server, GameClient.SignsIn(server, Address, "operator password 1"));
            Assert.Equal(Stumpvale.Platform.LoginStatus.Success, (await game.LogInAsync()).Status);
            string token = (await game.Login.GetAccessTokenAsync())!;
            using var http = new HttpClient();
            async Task<HttpStatusCode> Publish(string title)
            {
                var req = new HttpRequestMessage(HttpMethod.Post, server.At("/operator/topics/TestTopic"))
                {
                    Content = new StringContent($$"""{"title":"{{title}}","body":"Double coins"}""", Encoding.UTF8, "application/json"),
                };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                return (await http.SendAsync(req)).StatusCode;
            }

            // Anyone may type an address at sign-up: unconfirmed, it names nobody.
            Assert.Equal(HttpStatusCode.Forbidden, await Publish("too soon"));
            var (refused, _) = await browser.OpenAsync(server.At("/moderation/usage"));
            Assert.Equal(HttpStatusCode.Forbidden, refused!.Status);
            Assert.Equal("null", await http.GetStringAsync(server.At("/Topic_TestTopic.json")));

            await server.ConfirmAddressAsync(Address);
            var (counts, _) = await browser.OpenAsync(server.At("/moderation/usage?days=7"));
            Assert.Equal(HttpStatusCode.OK, counts!.Status);
            Assert.Contains("Usage counts", counts.Html);
            Assert.Contains("No events counted", counts.Html);
            Assert.Equal(HttpStatusCode.OK, await Publish("Cup final"));
            Assert.Contains("Cup final", await http.GetStringAsync(server.At("/Topic_TestTopic.json")));

            var (forged, _) = await browser.OpenAsync(server.At("/operator/topics/TestTopic"), HttpMethod.Post,
                new StringContent("""{"title":"forged","body":"by another site"}""", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.Forbidden, forged!.Status);
            Assert.DoesNotContain("forged", await http.GetStringAsync(server.At("/Topic_TestTopic.json")));

            // A suspended operator is none.
            using (var scope = server.Services.CreateScope())
            {
                var db = scope.ServiceProvider.GetRequiredService<SignInDbContext>();
                var account = await db.Accounts.SingleAsync(a => a.NormalizedEmail == Address);
                account.Suspended = true;
                await db.SaveChangesAsync();
            }
            Assert.Equal(HttpStatusCode.Forbidden, await Publish("suspended"));
        }
        finally { ProviderServer.TryDelete(dir); }
    }
}
