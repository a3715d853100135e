using System.Net;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Server.Board;
using Stumpvale.Server.Matches;
using Stumpvale.Server.Tests.Board;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Server.Tests.Matches;

/// <summary>
/// The game and the server together, through the game's own code: the leaderboard's transaction, the seed it starts a
/// match on, the submission after a new best, and the matches it keeps until the server takes them.
/// </summary>
[Trait("Tier", "Server"), Collection("Engine")]
public sealed class MatchClientTests(ITestOutputHelper output)
{
    /// <summary>The seed the server hands out in these tests: the bot's match on it is the same each run.</summary>
    const int Seed = 4242;

    static Dictionary<string, long> Board(TestServer s)
    {
        var v = s.Store.ReadAsync(BoardRules.LeaderboardKey, default).GetAwaiter().GetResult();
        return BoardRules.StoredEntries(v.Json).ToDictionary(e => e.Id, e => e.Score);
    }

    [Fact]
    public async Task AForgedTotal_IsRefusedByTheServer_WhileAnHonestOneIsAccepted()
    {
        await using var s = await MatchServer.Start(seed: Seed, now: DateTimeOffset.UtcNow);
        var dir = Directory.CreateTempSubdirectory("stumpvale-game-");
        using var game = new GamePlayer(s.Url, "honest", dir.FullName);

        // Honest: a classic match on the server's seed, to its game over; the total (100 at the start of a run, plus
        // the new best) is written at once, held at 100 until the match is verified, and then written again in full.
        Assert.True(game.Until(() => game.Matches.HasSeed), "no seed was handed out");
        var record = game.Play(1);
        output.WriteLine($"honest match: {record.Claimed}");
        Assert.Equal(DrawSource.Seeded, record.DrawSource);
        Assert.Equal(Seed, record.DrawSeed);
        int score = record.Claimed.Score;
        Assert.True(score > 0);
        Assert.Equal(100 + score, GameConstants.TotalScores);
        Assert.True(game.Until(() => game.Submitter.LastResult is { Outcome: SubmissionOutcome.Accepted } && Board(s.Server).GetValueOrDefault("honest") == 100 + score),
            $"the honest total did not reach the board: {game.Submitter.LastResult}, board {string.Join(", ", Board(s.Server))}");
        var marks = await s.Marks(BoardRules.LeaderboardKey);
        Assert.True(marks.GetProperty("rows").GetProperty("honest").GetProperty("verified").GetBoolean());

        // Forged: the same game's leaderboard transaction, for a player who never played, with a total of 25,000.
        game.SignIn("forger");
        GameConstants.TotalScores = 25_000;
        var lb = game.Host.Get<HandleLB>(PersistentServices.ObjectName);
        game.Host.Find(PersistentServices.ObjectName)!.SendMessage(nameof(HandleLB.WM_SetLB));
        Assert.True(game.Until(() => Board(s.Server).ContainsKey("forger")));
        Assert.Equal(100, Board(s.Server)["forger"]);
        Assert.Contains(s.Server.Log.Lines, l => l.Contains("forger sent 25000; kept 100"));

        // And a record to match: the honest match on the forger's own seed, its claim raised.
        var (forgerSeed, token) = await s.Seed("forger");
        Assert.Equal(Seed, forgerSeed);
        var forged = MatchRecordCodec.Write(record with { Claimed = record.Claimed with { Score = score + 50 } });
        game.Submitter.Submit(forged, token, null, score + 50);
        Assert.True(game.Until(() => game.Submitter.LastResult is { Outcome: SubmissionOutcome.Refused }), $"{game.Submitter.LastResult}");
        Assert.Contains($"claims score {score + 50}", game.Submitter.LastResult!.Value.Reason);
        Assert.Contains(s.Server.Log.Lines, l => l.StartsWith("Warning") && l.Contains("of forger refused (Mismatch)"));
        Assert.Equal(0, game.Submitter.Waiting);
        game.Host.Find(PersistentServices.ObjectName)!.SendMessage(nameof(HandleLB.WM_SetLB));
        Assert.True(game.Until(() => lb.playerScore == 25_000 && s.Server.Log.Lines.Count(l => l.Contains("forger sent 25000")) == 2));
        Assert.Equal(new Dictionary<string, long> { ["honest"] = 100 + score, ["forger"] = 100 }, Board(s.Server));
        try { dir.Delete(true); } catch (IOException) { }
    }

    [Fact]
    public async Task AServerTooBusyToPlayAMatch_TheGameKeepsIt_AndSendsItAgainAtItsNextStart_WithTheOnesEarlierVersionsKept()
    {
        var data = Directory.CreateTempSubdirectory("stumpvale-server-");
        var gameDir = Directory.CreateTempSubdirectory("stumpvale-game-");
        int port = LoopbackPorts.Free();
        // A match an earlier version kept in a file of its own: it goes first, through the outbox, and its file leaves.
        var kept = MatchRecords.DailyCopy();
        string legacy = UnsentMatches.PathIn(gameDir.FullName);
        Directory.CreateDirectory(legacy);
        File.WriteAllText(Path.Combine(legacy, UnsentMatches.IdOf(kept) + ".json"), new System.Text.Json.Nodes.JsonObject
        {
            ["record"] = Convert.ToBase64String(kept), ["seed"] = null, ["day"] = "2026-12-24", ["score"] = MatchRecords.DailyScore, ["added"] = 1,
        }.ToJsonString());
        File.WriteAllText(Path.Combine(legacy, "torn.json"), "{\"record\": \"AAA");
        // And an entry of the outbox that is no match (the file is in the data folder): it leaves, and blocks nothing.
        using (var outbox = new Outbox(gameDir.FullName)) outbox.Add(OutboxKinds.Match, """{"record": "not base64!", "score": 3}""");
        byte[] seeded;
        await using (var busy = await MatchServer.Start(["--Matches:QueueLength=0"], data.FullName, port, seed: Seed))
        using (var game = new GamePlayer(busy.Url, "keeper", gameDir.FullName))
        {
            var (seed, token) = await busy.Seed("keeper");
            seeded = MatchRecords.Seeded(seed);
            game.Submitter.Submit(seeded, token, null, MatchRecords.Record("classic-revived-with-coins").Claimed.Score);
            Assert.True(game.Until(() => game.Submitter.LastResult is { Outcome: SubmissionOutcome.Retry }), $"{game.Submitter.LastResult}");
            var result = game.Submitter.LastResult!.Value;
            Assert.True(result.ServerAsked && result.RetryAfter >= TimeSpan.FromSeconds(1), $"{result}");
            Assert.Equal(2, game.Submitter.Waiting);
            Assert.Equal([OutboxKinds.Match, OutboxKinds.Match], game.Host.Services.Outbox!.Pending().Select(e => e.Kind));
            // The server asked to be left alone: the next try waits for it, however the game finds the server again.
            game.Host.Services.Outbox.Nudge();
            Assert.False(game.Until(() => busy.Server.Log.Lines.Count(l => l.Contains("verification queue is full")) > 1, 0.5));
        }
        Assert.Equal([Path.Combine(legacy, "torn.json.damaged")], Directory.GetFiles(legacy));
        // The game closed with both unsent; the server came back with room to play them; the game starts again.
        await using (var server = await MatchServer.Start(null, data.FullName, port))
        using (var game = new GamePlayer(server.Url, "keeper", gameDir.FullName))
        {
            Assert.True(game.Until(() => game.Submitter.Waiting == 0 && game.Submitter.LastResult is { Outcome: SubmissionOutcome.Refused }), $"{game.Submitter.LastResult}");
            Assert.Equal(MatchState.Verified, (await server.Matches.FindAsync(UnsentMatches.IdOf(kept), default))!.State);
            // Refused for good (its replay does not end as it claims): it left the outbox rather than block what follows.
            Assert.Equal(MatchState.Refused, (await server.Matches.FindAsync(UnsentMatches.IdOf(seeded), default))!.State);
        }
        try { data.Delete(true); gameDir.Delete(true); } catch (IOException) { }
    }
}
