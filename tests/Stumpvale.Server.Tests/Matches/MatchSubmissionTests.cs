using System.Net;
using System.Text.Json;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Server.Matches;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

/// <summary>What <c>POST /matches</c> answers: each way a record is refused, as a table, and the same record sent twice.</summary>
[Trait("Tier", "Server")]
public sealed class MatchSubmissionTests(MatchServerFixture fixture) : IClassFixture<MatchServerFixture>
{
    MatchServer S => fixture.Server;

    static int _accounts;
    static string Account(string name) => $"{name}-{Interlocked.Increment(ref _accounts)}";

    public static TheoryData<string, int, string, string> Refusals => new()
    {
        // case, status, reason, words of the message
        { "damaged: a byte of the payload changed", 422, "Damaged", "checksum" },
        { "truncated: the second half missing", 422, "Truncated", "" },
        { "from a newer version of the format", 422, "NewerFormat", "newer" },
        { "played by other rules", 422, "OtherRules", "rules version" },
        { "a claimed score its replay does not reach", 422, "Mismatch", "the record claims score 33" },
        { "a daily challenge of a day that has not come", 422, "DayNotCome", "a day that has not come" },
        { "the day's ticket used by another match", 409, "TicketUsed", "has been counted for this account already" },
        { "a daily challenge without its ticket", 403, "Ticket", "none came with it" },
        { "another account's daily ticket", 403, "Ticket", "forged, or was handed to another account" },
        { "a seed token forged", 403, "Seed", "forged" },
        { "another account's seed", 403, "Seed", "forged, or was handed to another account" },
        { "a seed token past its lifetime", 403, "Seed", "has expired" },
        { "a seed used for another match", 409, "SeedUsed", "a seed counts one match" },
        { "draws of its own (not the server's seed)", 403, "Draws", "starts on a seed this server handed out" },
        { "a practice match", 422, "NotCounted", "sets no best" },
        { "too large", 413, "TooLarge", "at most" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARecord_IsRefusedWithItsReason_AndTheRefusalIsLoggedWithTheAccount(string name, int status, string reason, string words)
    {
        string player = Account("p");
        var daily = MatchRecords.DailyCopy();
        var (got, body, _) = name switch
        {
            _ when name.StartsWith("damaged") => await S.Submit(player, Flip(daily, 20), ticket: await S.Ticket(player)),
            _ when name.StartsWith("truncated") => await S.Submit(player, daily[..(daily.Length / 2)], ticket: await S.Ticket(player)),
            _ when name.StartsWith("from a newer") => await S.Submit(player, MatchRecords.WithHeaderField(daily, 4, MatchRecordCodec.FormatVersion + 1)),
            _ when name.StartsWith("played by other") => await S.Submit(player, MatchRecords.WithHeaderField(daily, 6, (ushort)(MatchRules.Version + 1))),
            _ when name.StartsWith("a claimed score") => await S.Submit(player, Claiming(MatchRecords.DailyScore + 5), ticket: await S.Ticket(player)),
            _ when name.StartsWith("a daily challenge of a day") => await OnClock(MatchServer.DailyEvening.AddDays(-1), () => S.Submit(player, daily)),
            _ when name.StartsWith("the day's ticket") => await Twice(player),
            _ when name.StartsWith("a daily challenge without") => await S.Submit(player, daily),
            _ when name.StartsWith("another account's daily") => await S.Submit(player, daily, ticket: await S.Ticket(Account("other"))),
            _ when name.StartsWith("a seed token forged") => await ForgedSeed(player),
            _ when name.StartsWith("another account's seed") => await OtherAccountsSeed(player),
            _ when name.StartsWith("a seed token past") => await ExpiredSeed(player),
            _ when name.StartsWith("a seed used") => await SeedTwice(player),
            _ when name.StartsWith("draws of its own") => await S.Submit(player, MatchRecords.Bytes("classic-revived-with-coins")),
            _ when name.StartsWith("a practice") => await S.Submit(player, MatchRecords.Bytes("practice-left-from-the-pause")),
            _ => await S.Submit(player, new byte[600 * 1024]),
        };
        Assert.Equal(status, (int)got);
        Assert.Equal("refused", body.GetProperty("state").GetString());
        Assert.Equal(reason, body.GetProperty("reason").GetString());
        Assert.Contains(words, body.GetProperty("error").GetString());
        Assert.True(S.Server.Log.Lines.Any(l => l.StartsWith("Warning") && l.Contains(player) && l.Contains($"refused ({reason})")), "the refusal is logged with the account");
    }

    static byte[] Flip(byte[] file, int at)
    {
        var b = (byte[])file.Clone();
        b[at] ^= 0x5A;
        return b;
    }

    static byte[] Claiming(int score) => MatchRecords.DailyCopy(score);

    async Task<T> OnClock<T>(DateTimeOffset at, Func<Task<T>> act)
    {
        var was = S.Clock.Now;
        S.Clock.Now = at;
        try { return await act(); }
        finally { S.Clock.Now = was; }
    }

    async Task<(HttpStatusCode, JsonElement, HttpResponseMessage)> Twice(string player)
    {
        string ticket = await S.Ticket(player);
        var (first, _, _) = await S.Submit(player, MatchRecords.DailyCopy(), ticket: ticket);
        Assert.Equal(HttpStatusCode.OK, first);
        return await S.Submit(player, Claiming(MatchRecords.DailyScore - 1), ticket: ticket);
    }

    async Task<(HttpStatusCode, JsonElement, HttpResponseMessage)> ForgedSeed(string player)
    {
        var (seed, token) = await S.Seed(player);
        // The seed changed in the token, its signature left as it was.
        var parts = token.Split('.');
        string forged = $"{parts[0]}.{seed + 1}.{parts[2]}.{parts[3]}";
        return await S.Submit(player, MatchRecords.Seeded(seed + 1), seed: forged);
    }

    async Task<(HttpStatusCode, JsonElement, HttpResponseMessage)> OtherAccountsSeed(string player)
    {
        var (seed, token) = await S.Seed(Account("other"));
        return await S.Submit(player, MatchRecords.Seeded(seed), seed: token);
    }

    async Task<(HttpStatusCode, JsonElement, HttpResponseMessage)> ExpiredSeed(string player)
    {
        var (seed, token) = await S.Seed(player);
        return await OnClock(S.Clock.Now + TimeSpan.FromHours(new MatchOptions().SeedLifetimeHours + 1), () => S.Submit(player, MatchRecords.Seeded(seed), seed: token));
    }

    async Task<(HttpStatusCode, JsonElement, HttpResponseMessage)> SeedTwice(string player)
    {
        var (seed, token) = await S.Seed(player);
        // The first is kept (its replay refuses it, but the seed is spent on it); a second match on the seed is not taken.
        await S.Submit(player, MatchRecords.Seeded(seed), seed: token);
        var other = MatchRecords.Record("classic-revived-with-coins");
        return await S.Submit(player, MatchRecords.Write(other with { DrawSource = DrawSource.Seeded, DrawSeed = seed, Draws = [], Ball = other.Ball + 1 }), seed: token);
    }

    [Fact]
    public async Task TheSameRecordSentAgain_CountsOnce_AndAnotherAccountCannotTakeIt()
    {
        string player = Account("twice");
        string ticket = await S.Ticket(player);
        var record = MatchRecords.DailyCopy();
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => S.Submit(player, record, ticket: ticket)));
        var again = await S.Submit(player, record, ticket: ticket);

        string id = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(record));
        foreach (var (status, body, _) in answers.Append(again))
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("verified", body.GetProperty("status").GetString());
            Assert.Equal(id, body.GetProperty("id").GetString());
            Assert.Equal(MatchRecords.DailyScore, body.GetProperty("score").GetInt32());
        }
        Assert.Single(S.Server.Log.Lines, l => l.Contains($"Match {id} of {player} verified"));

        var (taken, refused, _) = await S.Submit(Account("copier"), record, ticket: ticket);
        Assert.Equal(HttpStatusCode.Conflict, taken);
        Assert.Equal("OtherPlayer", refused.GetProperty("reason").GetString());

        var bests = await S.Matches.BestsAsync([player], ["mode:5", "day:2026-12-24"], default);
        Assert.Equal(new VerifiedBest(MatchRecords.DailyScore, id), bests[player]["mode:5"]);
        Assert.Equal(new VerifiedBest(MatchRecords.DailyScore, id), bests[player]["day:2026-12-24"]);
    }

    [Fact]
    public async Task TicketsAndSeeds_AreForSignedInPlayers_AndTicketsForTheirDayOnly()
    {
        using var anonymous = new HttpClient();
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.PostAsync(new Uri(S.Url, "matches/seed"), null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.PostAsync(new Uri(S.Url, "matches"), new ByteArrayContent(MatchRecords.Daily))).StatusCode);
        string player = Account("days");
        Assert.Equal(await S.Ticket(player), await S.Ticket(player));
        var (future, body, _) = await S.Post(player, "matches/ticket?day=2026-12-25");
        Assert.Equal(HttpStatusCode.Forbidden, future);
        Assert.Contains("not open yet", body.GetProperty("error").GetString());
        var (past, _, _) = await S.Post(player, "matches/ticket?day=2026-12-20");
        Assert.Equal(HttpStatusCode.Forbidden, past);
    }
}
