/*
 * Checks the menu's exit pop-up: the back key that toggles it, the cancel button, and the confirm
 * button with its delayed quit. The tests open the menu scene through MenuFixture and compare
 * ExitScript's flag with the panel's active state, since the two must stay in step. Open hands the
 * fixture to its caller, which disposes it.
 */
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class ExitTests
{
    static (MenuFixture f, ExitScript exit, GameObject popUp) Open()
    {
        var f = new MenuFixture().FirstRunProfile().Open();
        return (f, f.Get<ExitScript>("ExitHandler"), f.Obj("PanelExitPopUp"));
    }

    /// <summary>
    /// Steps a frame after the press so that the menu has handled it before the caller looks.
    /// </summary>
    static void Back(MenuFixture f) { f.Host.PressBack(); f.Host.Step(1); }

    [Fact]
    public void BackKey_OpensAndClosesThePopUp()
    {
        var (f, exit, popUp) = Open();
        using var _ = f;
        Assert.False(popUp.activeSelf);
        Back(f);
        Assert.True(exit.IsBackKeyPressed);
        Assert.True(popUp.activeSelf);
        Back(f);
        Assert.False(exit.IsBackKeyPressed);
        Assert.False(popUp.activeSelf);
    }

    [Fact]
    public void BackKey_DoesNothingWhileTheMenuPanelIsInactive()
    {
        var (f, exit, popUp) = Open();
        using var _ = f;
        // Inactive in the hierarchy through its parent, not only itself.
        f.Obj("Canvas").SetActive(false);
        Back(f);
        // The flag must stay false too; had the ignored press set it, the next press would close
        // the pop-up instead of opening it.
        Assert.False(exit.IsBackKeyPressed);
        Assert.False(popUp.activeSelf);
        f.Obj("Canvas").SetActive(true);
        Back(f);
        Assert.True(popUp.activeSelf);
    }

    [Fact]
    public void Cancel_ThenOnePress_OpensAgain()
    {
        var (f, exit, popUp) = Open();
        using var _ = f;
        Back(f);
        f.Host.Click(f.Obj("BtnExitNo"));
        // Cancel has to clear the flag as well as hide the panel, or the player would need two
        // presses to open it again.
        Assert.False(exit.IsBackKeyPressed);
        Assert.False(popUp.activeSelf);
        Back(f);
        Assert.True(exit.IsBackKeyPressed);
        Assert.True(popUp.activeSelf);
    }

    [Fact]
    public void Confirm_StopsTheMusic_ThenQuitsAfterAFifthOfASecond()
    {
        var (f, _, _) = Open();
        using var __ = f;
        Time.timeScale = 0f; // a quit from a paused state still goes through
        Back(f);
        f.Host.Click(f.Obj("BtnExitYes"));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(AudioEvent.Stop, f.Host.Audio.Records.Last(r => r.Source == "Main Camera").Event);
        Assert.False(f.Host.App.QuitCalled);
        // The checks fall either side of 0.2 seconds: no quit at 0.15, and a quit by 0.25.
        f.Host.RunSeconds(0.15f);
        Assert.False(f.Host.App.QuitCalled);
        f.Host.RunSeconds(0.1f);
        Assert.True(f.Host.App.QuitCalled);
    }
}
