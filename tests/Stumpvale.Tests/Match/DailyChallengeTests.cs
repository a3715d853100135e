using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Stumpvale.Game;
using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The daily challenge: the day's draws on two machines, the one match a day that counts, the day's board.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class DailyChallengeTests
{
    static readonly Regex AttemptLine = new(@"Daily attempt \d+: camera \d+, target \d, wind -?\d+", RegexOptions.Compiled);

    // One headless game process on its own data folder: the bot plays one daily match; the attempts' draws are logged.
    static List<string> Attempts(string date, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("stumpvale-daily-").FullName;
        try
        {
            var (code, output, err) = AppProcess.Run("--headless", "--autoplay", "--mode", "5", "--date", date, "--seed", seed.ToString(),
                "--data-dir", dir, "--verbose");
            Assert.True(code == 0, $"the game exited with {code}: {err}");
            Assert.Contains("mode=5", output);
            return AttemptLine.Matches(output + err).Select(m => m.Value).ToList();
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TwoProcesses_OnTheSameDate_SeeTheSameAttempts_AndAnotherDateOthers()
    {
        // The bot plays differently in each (another seed): the day's draws do not depend on how it is played.
        var a = Attempts("2026-12-24", 1);
        var b = Attempts("2026-12-24", 2);
        var other = Attempts("2026-12-25", 1);
        int common = Math.Min(a.Count, b.Count);
        Assert.True(common >= 5, $"too few attempts to compare: {a.Count} and {b.Count}");
        Assert.Equal(a.Take(common), b.Take(common));
        int n = Math.Min(common, other.Count);
        Assert.NotEqual(a.Take(n), other.Take(n));
    }

    // Every player's game and the server's verifier must draw the same day: these are the values the released
    // game draws, so a change to the seed's mix or to the stream shows here, not as a board of refused matches.
    public static TheoryData<string, int, int[]> KnownDays => new()
    {
        { "2000-01-01", 1659691878, [8, 4, 6, 13, 8, 8, 12, 1] },
        { "2026-12-24", 326089532, [14, 8, 7, 14, 12, 5, 11, 9] },
        { "2026-12-25", 337186672, [12, 15, 0, 15, 4, 10, 10, 9] },
        { "2031-02-28", 977023120, [2, 0, 1, 8, 4, 3, 8, 14] },
    };

    [Theory]
    [MemberData(nameof(KnownDays))]
    [Trait("Tier", "Unit")]
    public void TheDaysSeed_AndItsFirstDraws_AreTheReleasedOnes(string date, int seed, int[] firstCameraDraws)
    {
        var day = DateOnly.ParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(seed, DailyChallenge.SeedOf(day));
        var draws = AttemptDraws.Seeded(seed);
        Assert.Equal(firstCameraDraws, firstCameraDraws.Select(_ => draws.Range(0, 16)).ToArray());
    }

    [Fact]
    [Trait("Tier", "Unit")]
    public void NeighbouringDays_HaveDifferentSeeds()
    {
        var day = new DateOnly(2026, 12, 24);
        var seeds = Enumerable.Range(0, 400).Select(i => DailyChallenge.SeedOf(day.AddDays(i))).ToHashSet();
        Assert.Equal(400, seeds.Count);
        Assert.Equal("DailyLeaders_2026-12-24", DailyChallenge.BoardKeyOf(day));
    }

    static void EndMatch(MatchFixture f, int score)
    {
        f.Swipe.score = score;
        f.Swipe.revivalFactor = 0;
        f.Swipe.ShowRevivalPanel();
        Assert.True(f.Swipe.PanelGameOver.activeSelf);
    }

    [Fact]
    public void TheFirstFinishedMatchOfTheDay_Counts_LaterOnesArePractice_AndANewDayCountsAgain()
    {
        LaunchOptions.Reset();
        LaunchOptions.Date = new DateOnly(2026, 12, 24);
        try
        {
            using var f = new MatchFixture(mode: 5, profile: () => GameConstants.TotalCoins = 100);
            EndMatch(f, 40);
            Assert.Equal(140, GameConstants.TotalCoins);
            GameConstants.GameMode = 5;
            Assert.Equal(40, GameConstants.ModeScores);
            Assert.Equal("2026-12-24", PlayerPrefs.GetString(DailyChallenge.CountedDayKey));

            // The same day again: nothing paid, no best.
            f.Load();
            Assert.False(f.Swipe.IsCounted);
            EndMatch(f, 90);
            Assert.Equal(140, GameConstants.TotalCoins);
            Assert.Equal(40, GameConstants.ModeScores);

            // A match opened before the counted one finished, on the same day, does not count either.
            LaunchOptions.Date = new DateOnly(2026, 12, 25);
            f.Load();
            var second = f.Swipe;
            Assert.True(second.IsCounted);
            PlayerPrefs.SetString(DailyChallenge.CountedDayKey, "2026-12-25");
            EndMatch(f, 70);
            Assert.Equal(140, GameConstants.TotalCoins);

            // The next day counts.
            LaunchOptions.Date = new DateOnly(2026, 12, 26);
            f.Load();
            EndMatch(f, 50);
            Assert.Equal(190, GameConstants.TotalCoins);
            Assert.Equal(50, GameConstants.ModeScores);
        }
        finally { LaunchOptions.Reset(); }
    }

    static JsonObject Rec(long score, string id) => new() { ["score"] = score, ["name"] = "P" + id, ["email"] = id + "@example.com", ["id"] = id };

    static JsonArray Board(params (long score, string id)[] rows)
    {
        var a = new JsonArray();
        foreach (var (s, id) in rows) a.Add(Rec(s, id));
        return a;
    }

    public static TheoryData<string, JsonArray?, long, string, bool, long[]> BoardCases => new()
    {
        { "empty day: the first record", null, 30, "me", true, [30] },
        { "a higher score of my own replaces mine", Board((10, "me"), (20, "x")), 30, "me", true, [20, 30] },
        { "a lower score of my own is not written", Board((50, "me")), 30, "me", false, [50] },
        { "a newcomer on a board with room", Board((5, "x")), 1, "me", true, [5, 1] },
        { "a full board: a newcomer below the lowest is not written", Board([.. Enumerable.Range(0, 100).Select(i => (100L + i, "p" + i))]), 50, "me", false, [] },
        { "a full board: a newcomer above the lowest takes its place", Board([.. Enumerable.Range(0, 100).Select(i => (100L + i, "p" + i))]), 150, "me", true, [] },
    };

    [Theory]
    [MemberData(nameof(BoardCases))]
    [Trait("Tier", "Unit")]
    public void TheDaysBoard_FollowsTheMainBoardsRules(string what, JsonArray? current, long score, string id, bool written, long[] after)
    {
        var result = DailyBoard.Place(current, Rec(score, id));
        Assert.True(written == result.IsSuccess, what);
        if (!written) return;
        var list = Assert.IsType<JsonArray>(result.Value);
        Assert.True(list.Count <= HandleLB.LeaderBoardSize, what);
        Assert.Single(list, r => (string)r!["id"]! == id && (long)r["score"]! == score);
        if (after.Length > 0) Assert.Equal(after, list.Select(r => (long)r!["score"]!));
        else Assert.DoesNotContain(list, r => (long)r!["score"]! == 100);
    }
}
