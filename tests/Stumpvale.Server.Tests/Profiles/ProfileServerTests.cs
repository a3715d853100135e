using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Profiles;

/// <summary>PUT /profile on the server, over SQLite, Redis and PostgreSQL: merged and kept, a resend counted once, the balance never below zero.</summary>
[Trait("Tier", "Server")]
public sealed class ProfileServerTests(PostgresForBoards pg) : IClassFixture<PostgresForBoards>
{
    static async Task<(HttpStatusCode, JsonNode?)> Send(HttpClient http, TestServer server, HttpMethod method, string path, string? token, string? body = null)
    {
        var req = new HttpRequestMessage(method, new Uri(server.Url, path));
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var res = await http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        return (res.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("redis")]
    [InlineData("postgres")]
    public async Task TwoMachines_MergeOnTheServer_AResendCountsOnce_AndADoubleSpendIsWrittenOff(string store)
    {
        using var redis = store == "redis" ? RedisProcess.Start() : null;
        await using var server = store == "postgres"
            ? await TestServer.Start(null, null, null, "--Board:Store=postgres", "--Board:ConnectionString=" + await pg.Instance.NewDatabase("profiles"))
            : await TestServer.Start(redis?.Address);
        using var http = new HttpClient();
        string token = TestAuthHandler.Token("p1");

        var a = """{"devices":{"a":{"earned":200,"spent":250,"runOuts":3,"misRunOuts":1,"games":2}},"balls":[0,1],"firstRunCoins":100,"bests":{"1":120}}""";
        var b = """{"devices":{"b":{"earned":50,"spent":100,"runOuts":4,"misRunOuts":2,"games":1}},"balls":[0,2],"firstRunCoins":100,"bests":{"1":90}}""";
        var (s1, m1) = await Send(http, server, HttpMethod.Put, "profile", token, a);
        Assert.Equal(HttpStatusCode.OK, s1);
        Assert.Equal(50, (long)m1!["balance"]!);
        var (s2, m2) = await Send(http, server, HttpMethod.Put, "profile", token, b);
        Assert.Equal(HttpStatusCode.OK, s2);
        // 100 + 250 earned - 350 spent = 0: machine b spent coins machine a had spent too; nothing below zero.
        Assert.Equal(0, (long)m2!["balance"]!);
        Assert.Equal(0, (long)m2["writtenOff"]!);
        Assert.Equal(7, (long)m2["devices"]!["a"]!["runOuts"]! + (long)m2["devices"]!["b"]!["runOuts"]!);
        Assert.Equal("[0,1,2]", m2["balls"]!.ToJsonString());
        Assert.Equal(120, (long)m2["bests"]!["1"]!);

        var (_, again) = await Send(http, server, HttpMethod.Put, "profile", token, b);   // the answer was lost; the game sends again
        Assert.Equal(m2.ToJsonString(), again!.ToJsonString());

        var overspent = """{"devices":{"b":{"earned":50,"spent":160,"runOuts":4,"misRunOuts":2,"games":1}},"firstRunCoins":100}""";
        var (_, m3) = await Send(http, server, HttpMethod.Put, "profile", token, overspent);
        Assert.Equal(0, (long)m3!["balance"]!);
        Assert.Equal(60, (long)m3["writtenOff"]!);

        var (sGet, got) = await Send(http, server, HttpMethod.Get, "profile", token);
        Assert.Equal(HttpStatusCode.OK, sGet);
        Assert.Equal(m3.ToJsonString(), got!.ToJsonString());
        var (sOther, other) = await Send(http, server, HttpMethod.Get, "profile", TestAuthHandler.Token("p2"));
        Assert.Equal(HttpStatusCode.OK, sOther);
        Assert.Equal("{}", other!["devices"]!.ToJsonString());                               // another player's is their own

        var (sExport, export) = await Send(http, server, HttpMethod.Get, "profile/export", token);
        Assert.Equal(HttpStatusCode.OK, sExport);
        Assert.Equal(m3.ToJsonString(), export!["profile"]!.ToJsonString());
        Assert.NotNull(export["bestTotal"]);
    }

    [Fact]
    public async Task WithoutAToken_OrWithABadBody_NothingIsKept()
    {
        await using var server = await TestServer.Start();
        using var http = new HttpClient();
        var (unsigned, _) = await Send(http, server, HttpMethod.Put, "profile", null, "{}");
        Assert.Equal(HttpStatusCode.Unauthorized, unsigned);
        var (bad, why) = await Send(http, server, HttpMethod.Put, "profile", TestAuthHandler.Token("p1"), """{"devices":{"a":{"earned":-5}}}""");
        Assert.Equal((HttpStatusCode)422, bad);
        Assert.Contains("whole number", (string)why!["error"]!);
        var (big, _) = await Send(http, server, HttpMethod.Put, "profile", TestAuthHandler.Token("p1"), "{\"x\":\"" + new string('a', 70_000) + "\"}");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big);
    }
}
