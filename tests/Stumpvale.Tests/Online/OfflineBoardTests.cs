using System.Net;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>With no network at all, the embedded board is still there: the leaderboard, the local sign-in and its trophy.</summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class OfflineBoardTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void NoNetwork_EmbeddedBoard_LeaderboardSignInAndTrophyAllWork()
    {
        using var f = new OnlineFixture(profile: () => GameConstants.TotalScores = 77);
        // What the desktop says of this machine's network (run in a namespace with only a loopback: NotReachable).
        output.WriteLine("machine's network: " + new DesktopApplicationServices(f.Host.DataDir).Reachability);
        f.Host.App.Reachability = NetworkReachability.NotReachable;   // the machine has no network interface up
        Stumpvale.Platform.Online.Use(f.Db, f.Login);                  // the embedded board, as the host sets it up

        f.Host.Click(f.Obj("BtnLeaderboard"));
        Assert.False(f.Obj("PanelNoInternet").activeSelf);
        Assert.True(f.Obj("PanelFBLogin").activeSelf);
        f.Host.Click(f.Obj("BtnLogin"));
        Assert.True(f.Until(() => f.Obj(LocalSignInPanel.PanelName).activeSelf));
        f.Host.Get<InputField>("FieldName").text = "Offline Olly";
        f.Host.Click(f.Obj("BtnSignInOk"));

        Assert.True(f.Until(() => GameConstants.IsFBLinked));
        GameConstants.TrophyType = 2; GameConstants.TrophyNumber = 0;
        Assert.True(GameConstants.IsTrophyUnlocked);
        Assert.True(f.Until(() => f.Board().Count == 1));
        Assert.Equal(77, (long)f.Board()[0]!["score"]!);
        f.Host.RunSeconds(3.2f);
        Assert.True(f.Screen.flag);
        output.WriteLine($"board reachable: {GameConstants.IsInternetAvailable()}; signed in as {GameConstants.UserName} ({GameConstants.UserID}); trophy (2, 0) won; board: {f.Board().ToJsonString()}");
    }
}
