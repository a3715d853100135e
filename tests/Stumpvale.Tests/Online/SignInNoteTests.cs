using Stumpvale.Game.Online;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>SIGN IN that does not succeed closes its wait panel and says on screen what happened and what the player can do.</summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class SignInNoteTests
{
    public static TheoryData<LoginProblem, string> Problems => new()
    {
        { LoginProblem.Unreachable, "cannot be reached" },
        { LoginProblem.ServerInTrouble, "having trouble" },
        { LoginProblem.NotAProvider, "URL_DB" },
        { LoginProblem.Refused, "the code was not accepted" },
        { LoginProblem.Cancelled, "cancelled" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void AFailedSignIn_ClosesTheWait_AndTheNoteSaysWhatHappened(LoginProblem problem, string said)
    {
        var login = new ScriptedLogin { Ends = problem == LoginProblem.Cancelled ? LoginResult.Cancelled("the player cancelled") : LoginResult.Failed("the code was not accepted", problem) };
        using var f = new OnlineFixture(login);
        f.Host.Click(f.Obj("BtnLeaderboard"));
        f.Host.Click(f.Obj("BtnLogin"));
        Assert.True(f.Until(() => !f.Obj("PanelFBLoading").activeSelf));
        Assert.True(f.Obj("PanelFBLogin").activeSelf);
        Assert.Contains(said, f.Host.Get<Text>("TxtLoginNote").text);
    }
}
