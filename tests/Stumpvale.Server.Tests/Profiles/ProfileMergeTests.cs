using System.Text.Json.Nodes;
using Stumpvale.Server.Profiles;
using Xunit;

namespace Stumpvale.Server.Tests.Profiles;

/// <summary>The merge of two machines' profiles: nothing lost, in any order, however often it is sent.</summary>
[Trait("Tier", "Unit")]
public class ProfileMergeTests
{
    static ProfileDocument Doc(string json) => ProfileDocument.Parse(json, out var problem) ?? throw new ArgumentException(problem);

    const string A = """
        {"devices":{"a":{"earned":500,"spent":300,"runOuts":12,"misRunOuts":40,"games":6}},"balls":[0,2],"stumps":[0],"players":[4],
         "trophies":["1_4"],"worldCup":false,"bests":{"1":210,"2":90},"latest":{"CurrBall":{"v":2,"at":2000},"Sound":{"v":1,"at":1000}},"firstRunCoins":100}
        """;
    const string B = """
        {"devices":{"b":{"earned":150,"spent":250,"runOuts":5,"misRunOuts":9,"games":2},"a":{"earned":400,"spent":300,"runOuts":10,"misRunOuts":30,"games":5}},
         "balls":[0,3],"stumps":[0,1],"players":[4,2],"trophies":["2_0"],"worldCup":true,"bests":{"1":180,"3":60},
         "latest":{"CurrBall":{"v":3,"at":1500},"Sound":{"v":0,"at":3000}},"firstRunCoins":100}
        """;

    [Fact]
    public void Join_CountersByMachine_UnionOfWhatIsOwned_MaximumBests_LatestChoices()
    {
        var m = ProfileMerge.Join(Doc(A), Doc(B));
        Assert.Equal(500 + 150, m.Sum("earned"));          // machine a's higher count, not its two reports added
        Assert.Equal(300 + 250, m.Sum("spent"));
        Assert.Equal(12 + 5, m.Sum("runOuts"));
        Assert.Equal([0, 2, 3], m.Owned["balls"]);
        Assert.Equal([0, 1], m.Owned["stumps"]);
        Assert.Equal([2, 4], m.Owned["players"]);
        Assert.Equal(["1_4", "2_0"], m.Trophies);
        Assert.True(m.WorldCup);
        Assert.Equal([("1", 210L), ("2", 90L), ("3", 60L)], m.Bests.Select(b => (b.Key, b.Value)));
        Assert.Equal((2L, 2000L), m.Latest["CurrBall"]);    // chosen later on machine a
        Assert.Equal((0L, 3000L), m.Latest["Sound"]);       // chosen later on machine b
        Assert.Equal(100, m.FirstRunCoins);                 // once per player, not once per machine
        Assert.Equal(100 + 650 - 550, m.Balance);
    }

    [Fact]
    public void Join_IsCommutativeAssociativeAndIdempotent_SoAResendChangesNothing()
    {
        var c = Doc("""{"devices":{"c":{"earned":7,"spent":0,"runOuts":1,"misRunOuts":0,"games":1}},"balls":[5],"latest":{"CurrBall":{"v":5,"at":2000}}}""");
        string ab = ProfileMerge.Join(Doc(A), Doc(B)).ToJson();
        Assert.Equal(ab, ProfileMerge.Join(Doc(B), Doc(A)).ToJson());
        Assert.Equal(ab, ProfileMerge.Join(Doc(ab), Doc(A)).ToJson());
        Assert.Equal(ProfileMerge.Join(ProfileMerge.Join(Doc(A), Doc(B)), c).ToJson(), ProfileMerge.Join(Doc(A), ProfileMerge.Join(Doc(B), c)).ToJson());
        // A tie in time is settled by the value, so every order agrees.
        Assert.Equal(ProfileMerge.Join(c, Doc(A)).Latest["CurrBall"], ProfileMerge.Join(Doc(A), c).Latest["CurrBall"]);
    }

    [Fact]
    public void TheSameCoinsSpentOnTwoMachinesOffline_AreWrittenOff_SoTheBalanceIsZero_AndLaterCoinsCount()
    {
        // Both machines started from a synced balance of 100 (first-run) + 200 earned = 300 and spent it offline.
        var a = Doc("""{"devices":{"a":{"earned":200,"spent":300},"b":{"earned":0,"spent":0}},"firstRunCoins":100}""");
        var b = Doc("""{"devices":{"a":{"earned":200,"spent":0},"b":{"earned":0,"spent":300}},"firstRunCoins":100}""");
        var m = ProfileMerge.Join(a, b);
        Assert.Equal(-300, m.Balance);
        Assert.Equal(300, ProfileMerge.Settle(m));
        Assert.Equal(0, m.Balance);
        Assert.Equal(600, m.Sum("spent"));                  // both purchases count as spent
        Assert.Equal(0, ProfileMerge.Settle(m));            // settled once

        var later = Doc("""{"devices":{"a":{"earned":250,"spent":300}},"firstRunCoins":100}""");
        var after = ProfileMerge.Join(m, later);
        Assert.Equal(50, after.Balance);                    // the 50 earned afterwards are the player's
        Assert.Equal(300, after.WrittenOff);
    }

    [Theory]
    [InlineData("[]", "object")]
    [InlineData("""{"devices":{"a b":{}}}""", "device id")]
    [InlineData("""{"devices":{"a":{"earned":-1}}}""", "whole number")]
    [InlineData("""{"balls":[1.5]}""", "whole number")]
    [InlineData("""{"trophies":["4_1"]}""", "trophy")]
    [InlineData("""{"bests":{"x":1}}""", "mode")]
    [InlineData("""{"latest":{"CurrBall":{"v":"2","at":1}}}""", "whole number")]
    [InlineData("not json", "not JSON")]
    public void ABodyThatBreaksARule_IsRefusedWithItsReason(string body, string reason)
    {
        Assert.Null(ProfileDocument.Parse(body, out var problem));
        Assert.Contains(reason, problem);
    }
}
