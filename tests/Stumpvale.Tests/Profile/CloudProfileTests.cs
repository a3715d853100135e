using System.Text.Json.Nodes;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Profile;

/// <summary>This machine's side of the cloud profile: counted per machine under KWB_ keys, merged back in, trophies at exact counts passed by a merge.</summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class CloudProfileTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public CloudProfileTests()
    {
        GameConstants.ResetStatics();
        SplashScript.WriteFirstTimeValues();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CountsLiveUnderKwbKeysPerMachine_AndWhatWasPlayedBeforeCounts()
    {
        GameConstants.TotalRunOuts = 7;                   // played before this version
        GameConstants.AddTotalRunOuts(1);
        GameConstants.AddTotalCoins(40);
        GameConstants.AddTotalCoins(-25);
        GameConstants.AddTotalCoinsSpent(25);
        string me = CloudProfile.DeviceId;
        Assert.Equal(8, PlayerPrefs.GetInt($"KWB_Dev_{me}_runOuts"));
        Assert.Equal(40, PlayerPrefs.GetInt($"KWB_Dev_{me}_earned"));   // the first-run 100 are not earned
        Assert.Equal(25, PlayerPrefs.GetInt($"KWB_Dev_{me}_spent"));
        var doc = JsonNode.Parse(CloudProfile.Build())!;
        Assert.Equal(100, (int)doc["firstRunCoins"]!);
        Assert.Equal(8, (int)doc["devices"]![me]!["runOuts"]!);
        Assert.Equal("[0]", doc["balls"]!.ToJsonString());
        Assert.Equal(100 + 40 - 25, GameConstants.TotalCoins);
    }

    [Fact]
    public void AGameOfItsOwnOnAWorker_CountsInItsOwnProfile_AndTellsThePlayersGameNothing()
    {
        int told = 0;
        void Heard() => Interlocked.Increment(ref told);
        CloudProfile.Changed += Heard;
        try
        {
            var own = new MemoryPreferenceStore();
            var worker = new Thread(() =>
            {
                // As the match verifier plays a match: a host of the thread's own on an overlay of a profile.
                using var host = HeadlessHost.Isolated(own);
                GameConstants.AddTotalRunOuts(2);
                GameConstants.AddTotalCoins(30);
            });
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
            Assert.Equal(0, told);
            Assert.Equal(2, own.TryGetInt("KWB_TotalRunOuts", out var runOuts) ? runOuts : 0);
            Assert.False(PlayerPrefs.HasKey("KWB_TotalRunOuts") && PlayerPrefs.GetInt("KWB_TotalRunOuts") == 2);

            GameConstants.AddTotalRunOuts(1);
            Assert.Equal(1, told);
        }
        finally { CloudProfile.Changed -= Heard; }
    }

    [Fact]
    public void AMergeThatPassesAnExactRunOutCount_AwardsItsTrophy_AndTheTotalsAreTheSumOfTheMachines()
    {
        GameConstants.AddTotalRunOuts(8);
        string me = CloudProfile.DeviceId;
        var merged = new JsonObject
        {
            ["devices"] = new JsonObject
            {
                [me] = new JsonObject { ["earned"] = 0, ["spent"] = 0, ["runOuts"] = 8, ["misRunOuts"] = 0, ["games"] = 0 },
                ["other"] = new JsonObject { ["earned"] = 300, ["spent"] = 50, ["runOuts"] = 45, ["misRunOuts"] = 60, ["games"] = 21 },
            },
            ["balls"] = new JsonArray(0, 5), ["trophies"] = new JsonArray("2_0"), ["bests"] = new JsonObject { ["1"] = 180 },
            ["latest"] = new JsonObject { ["CurrBall"] = new JsonObject { ["v"] = 5, ["at"] = 9_999_999_999_999 } },
            ["firstRunCoins"] = 100, ["writtenOff"] = 0,
        };
        var won = new List<(int, int)>();
        GameConstants.TrophyUnlocked += Won;
        try { Assert.True(CloudProfile.Apply(merged.ToJsonString())); }
        finally { GameConstants.TrophyUnlocked -= Won; }
        void Won(int t, int n) => won.Add((t, n));

        Assert.Equal(53, GameConstants.TotalRunOuts);
        Assert.Equal(100 + 300 - 50, GameConstants.TotalCoins);
        Assert.Equal(21, GameConstants.TotalGamePlay);
        Assert.Equal(5, GameConstants.CurrBallNumber);
        GameConstants.BallNumber = 5;
        Assert.True(GameConstants.IsBallAvailable);
        GameConstants.GameMode = 1;
        Assert.Equal(180, GameConstants.ModeScores);
        // 8 → 53 passes 10 and 50 (trophies (1, 4) and (1, 6)); 60 releases and safes and 21 games pass their thresholds.
        Assert.Equal([(1, 4), (1, 6), (2, 5), (1, 11)], won);
        GameConstants.TrophyType = 2; GameConstants.TrophyNumber = 0;
        Assert.True(GameConstants.IsTrophyUnlocked);       // won on the other machine: kept here, quietly
    }
}
