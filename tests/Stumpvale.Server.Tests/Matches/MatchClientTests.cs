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
[Trait("Tier", "Server")]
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
    public async Task AServerTooBusyToPlayAMatch_TheGameKeepsIt_AndSendsItAgainAtItsNextStart()
    {
        var data = Directory.CreateTempSubdirectory("stumpvale-server-");
        var gameDir = Directory.CreateTempSubdirectory("stumpvale-game-");
        int port = LoopbackPorts.Free();
        var record = MatchRecords.DailyCopy();
        await using (var busy = await MatchServer.Start(["--Matches:QueueLength=0"], data.FullName, port))
        using (var game = new GamePlayer(busy.Url, "keeper", gameDir.FullName))
        {
            game.Submitter.Submit(record, null, MatchRecords.DailyDay, MatchRecords.DailyScore);
            Assert.True(game.Until(() => game.Submitter.LastResult != null));
            var result = game.Submitter.LastResult!.Value;
            Assert.Equal(SubmissionOutcome.Retry, result.Outcome);
            Assert.True(result.RetryAfter >= TimeSpan.FromSeconds(1), $"{result}");
            Assert.Equal(1, game.Submitter.Waiting);
        }
        // The game closed with the match unsent; the server came back with room to play it; the game starts again.
        Assert.Single(Directory.GetFiles(UnsentMatches.PathIn(gameDir.FullName), "*.json"));
        await using (var server = await MatchServer.Start(null, data.FullName, port))
        using (var game = new GamePlayer(server.Url, "keeper", gameDir.FullName))
        {
            Assert.True(game.Until(() => game.Submitter.LastResult is { Outcome: SubmissionOutcome.Accepted }), $"{game.Submitter.LastResult}");
            Assert.Equal(0, game.Submitter.Waiting);
            string id = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(record));
            Assert.Equal(MatchState.Verified, (await server.Matches.FindAsync(id, default))!.State);
        }
        try { data.Delete(true); gameDir.Delete(true); } catch (IOException) { }
    }
}
