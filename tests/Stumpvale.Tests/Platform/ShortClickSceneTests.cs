using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>A click shorter than a frame, fed through the tracker into a real scene: the button gets its press and release.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class ShortClickSceneTests
{
    [Fact]
    public void ClickShorterThanAFrame_PressesTheMenuButton()
    {
        Stumpvale.Game.Profile.GameConstants.ResetStatics();
        using var host = new HeadlessHost(GameScenes.Register);
        host.LoadScene(GameScenes.MainMenu);
        host.Step(2);
        var shop = host.Find("BtnShop")!;
        var panel = host.Find("PanelShop")!.GetComponent<Animator>()!;
        Assert.False(panel.GetBool("MovePanel"));

        // Down and up before the frame reads them, as the window host's recovered click is.
        var at = UiLayout.Center(shop);
        host.Press(at);
        host.Release(at);
        host.Step(3);
        Assert.True(panel.GetBool("MovePanel"));
    }
}
