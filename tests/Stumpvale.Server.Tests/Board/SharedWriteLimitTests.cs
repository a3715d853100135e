using System.Diagnostics;
using System.Net.Http.Headers;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>Two instances on one Redis allow a player the writes one instance would, not twice as many.</summary>
[Trait("Tier", "Server")]
public class SharedWriteLimitTests
{
    [Fact]
    public async Task APlayersWrites_AreCountedOnce_AcrossTwoInstancesOnOneRedis()
    {
        using var redis = RedisProcess.Start();
        string[] strict = ["--Board:WriteBurst=5", "--Board:WritesPerSecond=1"];
        await using var a = await TestServer.Start(redis.Address, extra: strict);
        await using var b = await TestServer.Start(redis.Address, extra: strict);
        using var http = new HttpClient();

        // The limit is counted before the body is read: any write body will do, and each instance in turn takes one.
        var clock = Stopwatch.StartNew();
        int counted = 0, refused = 0;
        for (int i = 0; i < 20; i++)
        {
            var server = i % 2 == 0 ? a : b;
            using var req = new HttpRequestMessage(HttpMethod.Put, new Uri(server.Url, "FBLeaders.json")) { Content = new StringContent("[]") };
            req.Headers.TryAddWithoutValidation("If-Match", "\"0\"");
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:flood");
            using var res = await http.SendAsync(req);
            if ((int)res.StatusCode == 429) refused++; else counted++;
        }
        // The burst, and at most one more for each second the loop took (one instance alone would allow the same).
        int allowed = 5 + (int)Math.Ceiling(clock.Elapsed.TotalSeconds);
        Assert.True(counted <= allowed, $"{counted} writes went through two instances; one instance allows {allowed}");
        Assert.True(counted >= 5, $"only {counted} writes went through");
        Assert.Equal(20, counted + refused);

        // Another player has a bucket of its own.
        using var other = new HttpRequestMessage(HttpMethod.Put, new Uri(b.Url, "FBLeaders.json")) { Content = new StringContent("[]") };
        other.Headers.TryAddWithoutValidation("If-Match", "\"0\"");
        other.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "player:calm");
        Assert.NotEqual(429, (int)(await http.SendAsync(other)).StatusCode);
    }
}
