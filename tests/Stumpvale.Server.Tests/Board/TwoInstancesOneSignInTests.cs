using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Stumpvale.Platform;
using Stumpvale.Server.Tests.SignIn;
using Xunit;
using static Stumpvale.Server.Tests.SignIn.ProviderCalls;

namespace Stumpvale.Server.Tests.Board;

/// <summary>
/// Two instances set up as the README's example: one sign-in (database, keys folder, issuer) and one board, both
/// in PostgreSQL. A player signed in on one writes through the other, and a listener on the first hears it.
/// </summary>
[Trait("Tier", "Server")]
public sealed class TwoInstancesOneSignInTests(PostgresForBoards pg) : IClassFixture<PostgresForBoards>
{
    [Fact]
    public async Task SignedInOnOne_WritesOnTheOther_AndAListenerOnTheFirstHearsIt()
    {
        var shared = Directory.CreateTempSubdirectory("stumpvale-shared-").FullName;
        try
        {
            int portA = LoopbackPorts.Free();
            string[] settings =
            [
                "--SignIn:Database=postgres", "--SignIn:ConnectionString=" + await pg.Instance.NewDatabase("signin"),
                "--SignIn:KeysPath=" + Path.Combine(shared, "keys"), $"--SignIn:Issuer=http://127.0.0.1:{portA}/",
                "--Board:Store=postgres", "--Board:ConnectionString=" + await pg.Instance.NewDatabase("board"),
            ];
            await using var a = await ProviderServer.StartAsync(null, portA, settings);
            await using var b = await ProviderServer.StartAsync(null, 0, settings);
            using var browser = await SignedInBrowser(a, "Ida", "ida@example.org");
            using var http = new HttpClient();
            var tokens = await GetTokens(a, browser, http);

            var (status, body) = await Me(http, b, tokens.Access);
            Assert.Equal(HttpStatusCode.OK, status);
            var id = JsonDocument.Parse(body).RootElement.GetProperty("id").GetString()!;

            using var listener = RealtimeDatabase.OpenServer(a.BaseUri);
            var heard = new BlockingCollection<ValueChange>();
            using var h = listener.Child("FBLeaders").AddValueListener(heard.Add);
            Assert.True(heard.TryTake(out _, 5000));

            using var onB = RealtimeDatabase.OpenServer(b.BaseUri, () => tokens.Access);
            Assert.True((await onB.Child("FBLeaders").RunTransaction(new ScoreTransaction(id, "Ida", "ida@example.org", 77).Run)).Committed);

            Assert.True(heard.TryTake(out var change, 10_000), "the listener on the first instance heard nothing");
            var record = Assert.Single(change!.Snapshot!.Value!.AsArray())!;
            Assert.Equal(id, record["id"]!.GetValue<string>());
            Assert.Equal(77, record["score"]!.GetValue<long>());
        }
        finally { ProviderServer.TryDelete(shared); }
    }
}
