using System.Diagnostics;
using System.Net;
using Xunit;
using Xunit.Abstractions;
using static Stumpvale.Server.Tests.SignIn.ProviderCalls;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// Two provider instances on one sign-in database (PostgreSQL, and a shared SQLite file): a revocation or a reused
/// renewal token seen by one is refused by the other from its next request on.
/// </summary>
[Trait("Tier", "Server")]
public class RevocationAcrossInstancesTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task ARevocationOrAReuseOnOneInstance_IsRefusedAtOnceByTheOther(string database)
    {
        PostgresInstance? pg = null;
        var shared = Directory.CreateTempSubdirectory("stumpvale-signin-shared-").FullName;
        try
        {
            string connection;
            if (database == "postgres")
            {
                Assert.True(PostgresInstance.Installed, "PostgreSQL 15 is missing: run tools/setup.sh");
                pg = await PostgresInstance.StartAsync();
                connection = pg.ConnectionString("stumpvale_signin");
            }
            else connection = Path.Combine(shared, "signin.db");
            int portA = LoopbackPorts.Free();
            string[] settings =
            [
                "--SignIn:Database=" + database, "--SignIn:ConnectionString=" + connection,
                "--SignIn:KeysPath=" + Path.Combine(shared, "keys"), $"--SignIn:Issuer=http://127.0.0.1:{portA}/",
            ];
            await using var a = await ProviderServer.StartAsync(null, portA, settings);
            await using var b = await ProviderServer.StartAsync(null, 0, settings);
            using var browser = await SignedInBrowser(a);
            using var http = new HttpClient();

            // An access token revoked through A: B refuses it on the very next request.
            var one = await GetTokens(a, browser, http);
            Assert.Equal(HttpStatusCode.OK, (await Me(http, b, one.Access)).Status);
            Assert.Equal(HttpStatusCode.OK, await Revoke(http, a, one.Access, "access_token"));
            var revoked = Stopwatch.StartNew();
            var (status, _) = await Me(http, b, one.Access);
            revoked.Stop();
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            output.WriteLine($"{database}: revoked on A, refused by B on its first request, {revoked.Elapsed.TotalMilliseconds:F1} ms after the revocation answered");

            // The renewal token revoked through B: A refuses it and its access token.
            Assert.Equal(HttpStatusCode.OK, await Revoke(http, b, one.Refresh!, "refresh_token"));
            Assert.Null(await Refresh(http, a, one.Refresh!));

            // Renewed on A, the old one again on B: refused, and A refuses the new chain.
            var two = await GetTokens(a, browser, http);
            var renewed = await Refresh(http, a, two.Refresh!);
            Assert.NotNull(renewed);
            Assert.Null(await Refresh(http, b, two.Refresh!));
            Assert.Null(await Refresh(http, a, renewed.Refresh!));
            Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, a, renewed.Access)).Status);

            // One renewal token on both at once: at most one is granted, and nothing of the chain lives on.
            for (int round = 0; round < 3; round++)
            {
                var three = await GetTokens(a, browser, http);
                var both = await Task.WhenAll(Refresh(http, a, three.Refresh!), Refresh(http, b, three.Refresh!));
                Assert.True(both.Count(t => t != null) <= 1, "both instances renewed one token");
                foreach (var t in both.Where(t => t != null))
                {
                    Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, a, t!.Access)).Status);
                    Assert.Null(await Refresh(http, b, t.Refresh!));
                }
            }
        }
        finally
        {
            if (pg != null) await pg.DisposeAsync();
            ProviderServer.TryDelete(shared);
        }
    }
}
