using System.Net;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Stumpvale.Server.SignIn;
using Stumpvale.Server.Tests.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.Analytics;

/// <summary>An operator signed in on the account pages reads the counts there; the cookie alone cannot publish (another site could make the browser send it).</summary>
[Trait("Tier", "Server")]
public sealed class OperatorPageTests
{
    [Fact]
    public async Task TheCountsPageOpensWithTheAccountCookie_ButPublishingNeedsAToken()
    {
        int port = LoopbackPorts.Free();
        var dir = Directory.CreateTempSubdirectory("stumpvale-operator-").FullName;
        try
        {
            string id;
            using var browser = new ScriptedBrowser(new Uri($"http://127.0.0.1:{port}/"));
            await using (var first = await ProviderServer.StartAsync(dir, port))
            {
                var (page, _) = await browser.OpenAsync(first.At("/account/signup"));
                await browser.SubmitAsync(page!, "/account/signup", ("name", "Opal Operator"), ("email", "opal@example.org"), ("password", "operator password 1"), ("action", "signup"));
                using var scope = first.Services.CreateScope();
                id = (await scope.ServiceProvider.GetRequiredService<SignInDbContext>().Accounts.SingleAsync()).Id;
            }
            await using var server = await ProviderServer.StartAsync(dir, port, "--Analytics:Operators=" + id);
            var (counts, _) = await browser.OpenAsync(server.At("/operator/analytics"));
            Assert.Equal(HttpStatusCode.OK, counts!.Status);
            Assert.Contains("Events by day", counts.Html);

            var (publish, _) = await browser.OpenAsync(server.At("/operator/topics/TestTopic"), HttpMethod.Post,
                new StringContent("""{"title":"forged","body":"by another site"}""", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.Forbidden, publish!.Status);
            using var http = new HttpClient();
            Assert.Equal("null", await http.GetStringAsync(server.At("/Topic_TestTopic.json")));
        }
        finally { ProviderServer.TryDelete(dir); }
    }
}
