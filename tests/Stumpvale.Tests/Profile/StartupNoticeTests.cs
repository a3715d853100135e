using Stumpvale.Game;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Profile;

/// <summary>What the start-up found (a crash report, a newer data folder) is shown on the first screen once, then goes.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class StartupNoticeTests : IDisposable
{
    public StartupNoticeTests() => GameConstants.ResetStatics();

    public void Dispose() => LaunchOptions.Reset();

    [Fact]
    public void The_notice_shows_on_the_first_screen_for_a_few_seconds_and_not_again()
    {
        const string text = "Stumpvale stopped on an error last time.\nA report of it is kept at\n/data/crash-1.txt";
        LaunchOptions.Notice = text;
        using var host = new HeadlessHost(GameScenes.Register, new MemoryPreferenceStore());
        host.LoadScene(GameScenes.MainMenu);
        host.Step(2);
        Assert.True(host.Find("PanelStartupNotice")!.activeSelf);
        Assert.Equal(text, host.Get<Text>("TxtStartupNotice").text);
        Assert.Null(LaunchOptions.Notice);
        host.RunSeconds(StartupNotice.Seconds + 0.5f);
        Assert.False(host.Find("PanelStartupNotice")!.activeSelf);

        host.LoadScene(GameScenes.Match);
        host.Step(2);
        Assert.False(host.Find("PanelStartupNotice")!.activeSelf);
    }

    [Fact]
    public void Without_a_notice_nothing_is_shown()
    {
        using var host = new HeadlessHost(GameScenes.Register, new MemoryPreferenceStore());
        host.LoadScene(GameScenes.MainMenu);
        host.Step(2);
        Assert.False(host.Find("PanelStartupNotice")!.activeSelf);
    }
}
