using System.Net;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>Two provider instances on one PostgreSQL database, as when several servers run: one account, seen by both.</summary>
[Trait("Tier", "Server")]
public class PostgresAccountStoreTests
{
    [Fact]
    public async Task AnAccountMadeOnOneInstance_SignsInThroughTheOther()
    {
        Assert.True(PostgresInstance.Installed, "PostgreSQL 15 is missing: run tools/setup.sh");
        await using var pg = await PostgresInstance.StartAsync();
        var shared = Directory.CreateTempSubdirectory("stumpvale-signin-keys-").FullName;
        try
        {
            int portA = LoopbackPorts.Free();
            string[] settings =
            [
                "--SignIn:Database=postgres", "--SignIn:ConnectionString=" + pg.ConnectionString("stumpvale_signin"),
                "--SignIn:KeysPath=" + shared, $"--SignIn:Issuer=http://127.0.0.1:{portA}/",
            ];
            // Both start at once on an empty database: the tables and the client are made once.
            var startA = ProviderServer.StartAsync(null, portA, settings);
            var startB = ProviderServer.StartAsync(null, 0, settings);
            await using var a = await startA;
            await using var b = await startB;

            using (var game = new GameClient(a, GameClient.SignsUp(a, "Fern Ω", "fern@example.org", "pg password 1")))
                Assert.Equal(LoginStatus.Success, (await game.LogInAsync()).Status);

            // The game knows the one public address, the issuer; what it sends there reaches instance b, as through
            // a load balancer.
            Uri OnB(Uri u) => new UriBuilder(u) { Port = b.BaseUri.Port }.Uri;
            var signsInOnB = GameClient.SignsIn(b, "fern@example.org", "pg password 1");
            using var other = new GameClient(a, url => signsInOnB(OnB(url)), handler: new Rerouted(OnB));
            var signedIn = await other.LogInAsync();
            Assert.True(signedIn.Status == LoginStatus.Success, signedIn.Error);
            var me = await other.GraphAsync();
            Assert.Equal("Fern Ω", me.ResultDictionary!["name"]);

            // A confirmed address is one account's across instances: a sign-up with it elsewhere answers as any
            // does, and the address still signs in to its owner.
            await a.ConfirmAddressAsync("fern@example.org");
            using var browser = new ScriptedBrowser(b.BaseUri);
            var (page, _) = await browser.OpenAsync(b.At("/account/signup"));
            var (dup, _) = await browser.SubmitAsync(page!, "/account/signup", ("name", "Fern 2"), ("email", "FERN@example.org"), ("password", "pg password 2"), ("action", "signup"));
            Assert.Equal(HttpStatusCode.OK, dup!.Status);
            Assert.Equal(b.At("/account"), dup.Url);
            var ownerSignsInOnB = GameClient.SignsIn(b, "fern@example.org", "pg password 1");
            using var owner = new GameClient(a, url => ownerSignsInOnB(OnB(url)), handler: new Rerouted(OnB));
            Assert.Equal(LoginStatus.Success, (await owner.LogInAsync()).Status);
            Assert.Equal("Fern Ω", (await owner.GraphAsync()).ResultDictionary!["name"]);

            // The database itself keeps a second confirmation of the address out.
            await using var scope = b.Services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<Stumpvale.Server.SignIn.SignInDbContext>();
            var twin = db.Accounts.Single(x => x.DisplayName == "Fern 2");
            twin.EmailConfirmed = true;
            await Assert.ThrowsAsync<Microsoft.EntityFrameworkCore.DbUpdateException>(() => db.SaveChangesAsync());
        }
        finally { ProviderServer.TryDelete(shared); }
    }

    /// <summary>Sends each request to the address <paramref name="route"/> gives for it, with the host it was meant for.</summary>
    sealed class Rerouted(Func<Uri, Uri> route) : DelegatingHandler(new HttpClientHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            request.Headers.Host = request.RequestUri!.Authority;
            request.RequestUri = route(request.RequestUri);
            return base.SendAsync(request, ct);
        }
    }
}
