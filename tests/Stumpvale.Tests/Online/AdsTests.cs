using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

[Trait("Tier", "Scene")]
[Collection("Engine")]
public class AdsTests
{
    static bool Won(int type, int number)
    {
        GameConstants.TrophyType = type;
        GameConstants.TrophyNumber = number;
        return GameConstants.IsTrophyUnlocked;
    }

    [Fact]
    public async Task TwoRewardCallbacksBeforeAFrame_AnnounceOneReward()
    {
        using var f = new AdsFixture();
        int heard = 0;
        HandleAdNetworks.CheckForRewards listen = () => heard++;
        HandleAdNetworks.IsUserRewarded += listen;
        try
        {
            // As a network would: on its own threads, twice, between two frames.
            await Task.WhenAll(
                Task.Run(() => f.Ads.HandleRewardBasedVideoRewarded(null, new Reward("revival", 1))),
                Task.Run(() => f.Ads.HandleShowResult(ShowResult.Finished)));
            Assert.Equal(0, heard);
            f.Host.Step(1);
            Assert.Equal(1, heard);
            Assert.False(f.Ads.IsRewarded);
            f.Host.Step(3);
            Assert.Equal(1, heard);
        }
        finally { HandleAdNetworks.IsUserRewarded -= listen; }
    }

    [Fact]
    public void RewardWithNobodyListening_IsRaisedAndLost()
    {
        using var f = new AdsFixture();
        f.Match.Swipe.ShowMainMenu();
        f.Host.Step(1);
        Assert.Equal(0, HandleAdNetworks.RewardListenerCount);
        f.Ads.IsRewarded = true;
        f.Host.Step(1);
        Assert.False(f.Ads.IsRewarded);
    }

    [Fact]
    public void VideoWatchedToTheEnd_PausesCoversAndDucks_ThenRevivesAndWinsTheTrophy()
    {
        using var f = new AdsFixture();
        Assert.True(f.Settle(() => f.Video.IsLoaded()), "the rewarded video never loaded");
        f.LoseThirdBall();
        var music = f.Swipe.BGSound!;

        f.Host.Click("BtnReviveAds");
        var player = HouseVideoPlayer.Current;
        Assert.NotNull(player);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(f.Host.Engine.HasFocus);
        Assert.Equal(HouseVideoPlayer.DuckTo, AudioOutput.DuckLevel);
        Assert.Contains(f.Host.Audio.Records, r => r.Event == AudioEvent.Volume && r.Source == music.name && Math.Abs(r.Volume - music.volume * HouseVideoPlayer.DuckTo) < 1e-4f);
        Assert.Equal("Reward in 15 s", player!.CountdownText);
        float gameTime = Time.time;

        f.Host.RunSeconds(7.5f);
        Assert.Equal("Reward in 8 s", player.CountdownText);
        Assert.Equal(gameTime, Time.time);   // the match is paused under the video
        f.Host.RunSeconds(7.6f);
        Assert.True(player.IsComplete);
        Assert.Equal("Reward earned", player.CountdownText);
        Assert.True(f.Swipe.PanelRevive.activeSelf);   // nothing before the close

        f.Host.Click("BtnAdClose");
        Assert.True(f.Settle(() => !f.Swipe.PanelRevive.activeSelf), "the reward never revived the match");
        Assert.Equal(1, f.Swipe.revivalFactor);
        Assert.Equal(2, f.Swipe.ballCount);
        Assert.True(Won(1, 0));
        Assert.Null(HouseVideoPlayer.Current);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.Host.Engine.HasFocus);
        Assert.Equal(1f, AudioOutput.DuckLevel);
        // Closed: the first network loads the next video.
        Assert.True(f.Settle(() => f.Video.IsLoaded()));
        Assert.Equal(2, f.Video.Slot.LoadsStarted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void VideoClosedEarly_RevivesNothing(bool byBackKey)
    {
        using var f = new AdsFixture();
        Assert.True(f.Settle(() => f.Video.IsLoaded()));
        f.LoseThirdBall();
        f.Host.Click("BtnReviveAds");
        f.Host.RunSeconds(5f);
        if (byBackKey) f.Host.PressBack();
        else f.Host.Click("BtnAdClose");
        f.Host.Step(1);
        Assert.Null(HouseVideoPlayer.Current);
        // Give a stray reward every chance to arrive.
        f.Settle(() => false, 0.5f);
        Assert.True(f.Swipe.PanelRevive.activeSelf);
        Assert.Equal(2, f.Swipe.revivalFactor);
        Assert.False(Won(1, 0));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.Host.Engine.HasFocus);
        Assert.True(f.Host.Logs.Contains("no reward"));
    }

    [Fact]
    public void FirstNetworkNotLoaded_SecondNetworksVideo_RewardsOnlyWhenFinished()
    {
        var held = new TestCreatives(gated: true);
        using var f = new AdsFixture(first: held);
        var placement = f.Second.SlotOf("rewardedVideo")!;
        Assert.True(f.Settle(() => placement.IsLoaded));
        Assert.False(f.Video.IsLoaded());
        f.LoseThirdBall();

        // Skipped: a warning, no reward; the placement loads again.
        f.Host.Click("BtnReviveAds");
        Assert.NotNull(HouseVideoPlayer.Current);
        f.Host.RunSeconds(2f);
        f.Host.Click("BtnAdClose");
        Assert.True(f.Settle(() => f.Host.Logs.Contains("Video was skipped - Do NOT reward the player")));
        Assert.True(f.Swipe.PanelRevive.activeSelf);

        // Finished: the reward.
        Assert.True(f.Settle(() => placement.IsLoaded));
        f.Host.Click("BtnReviveAds");
        f.Host.RunSeconds(15.1f);
        f.Host.Click("BtnAdClose");
        Assert.True(f.Settle(() => !f.Swipe.PanelRevive.activeSelf));
        Assert.True(Won(1, 0));
        held.Gate.Set();
    }

    [Fact]
    public void NoVideoReadyAnywhere_LoadsOneAndShowsNothing()
    {
        var held = new TestCreatives(gated: true);
        using var f = new AdsFixture(first: held, second: held);
        f.LoseThirdBall();
        int before = f.Video.Slot.LoadRequests;
        f.Host.Click("BtnReviveAds");
        Assert.Null(HouseVideoPlayer.Current);
        Assert.Equal(before + 1, f.Video.Slot.LoadRequests);
        Assert.True(f.Host.Logs.Contains("No rewarded video is ready"));
        Assert.True(f.Swipe.PanelRevive.activeSelf);
        Assert.True(f.Host.Engine.HasFocus);
        held.Gate.Set();
    }

    [Fact]
    public void Interstitial_NotShownBeforeItLoads_ThenACardThatClosesAfterThreeSeconds()
    {
        var held = new TestCreatives(gated: true);
        using var f = new AdsFixture(first: held);
        var card = (HouseInterstitialAd)f.Ads.interstitialAd!;
        Assert.Equal(1, card.Slot.LoadRequests);

        f.Ads.ShowInterstitialAd();
        Assert.Null(HouseAdCard.Current);
        Assert.Equal(2, card.Slot.LoadRequests);   // another load asked for
        Assert.Equal(1, card.Slot.LoadsStarted);    // the first one is still going

        held.Gate.Set();
        Assert.True(f.Settle(() => f.Ads.interstitialAd!.IsLoaded()));
        f.Ads.ShowInterstitialAd();
        var shown = HouseAdCard.Current;
        Assert.NotNull(shown);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(f.Find("BtnAdClose").activeSelf);
        f.Host.PressBack();
        f.Host.RunSeconds(2.5f);
        Assert.NotNull(HouseAdCard.Current);   // too early to close
        f.Host.RunSeconds(0.6f);
        f.Host.Click("BtnAdClose");
        Assert.Null(HouseAdCard.Current);
        Assert.Equal(1f, Time.timeScale);
        // Closed: the orchestration loads the next one.
        Assert.True(f.Settle(() => card.Slot.LoadsStarted == 2 && f.Ads.interstitialAd!.IsLoaded()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void VideoSound_PlaysUnduckedWhereSoundIsOn_AndTheFramesUnderTheVideoAllocateNothing(bool soundOn)
    {
        using var f = new AdsFixture();
        var jingle = new AudioClip("test/jingle", new float[1000], 1000);
        var creative = new AdCreative("sound", "Headline", [new AdSlide(null, "one", Color.black), new AdSlide(null, "two", Color.white)], jingle, Color.white);
        bool? watched = null;
        HouseVideoPlayer.Open(creative, 15f, soundOn, w => watched = w);
        f.Host.Step(1);
        var plays = f.Host.Audio.Plays.Where(p => p.Clip == jingle.name).ToList();
        if (soundOn) Assert.Equal(0.9f, Assert.Single(plays).Volume);   // the ad's own sound is not ducked
        else Assert.Empty(plays);

        f.Host.Step(60);
        long perFrame = FrameBytes.Over(() => f.Host.Step(300)) / 300;
        Assert.True(perFrame == 0, $"{perFrame} bytes a frame under the video");
        HouseVideoPlayer.Current!.Close();
        Assert.False(watched);
    }

    [Fact]
    public void HouseCreatives_ComeFromTheGamesOwnPictures_AndTakeTurns()
    {
        var source = new HouseAdCreatives();
        var names = new HashSet<string>();
        for (int serial = 1; serial <= 3; serial++)
        {
            var c = source.Build(AdFormat.RewardedVideo, serial, CancellationToken.None);
            names.Add(c.Name);
            Assert.True(c.Slides.Count >= 3);
            Assert.All(c.Slides, s => Assert.NotNull(s.Picture));
            Assert.NotNull(c.Sound);
            Assert.InRange(c.Sound!.Samples!.Length / (float)c.Sound.SampleRate, 14.9f, 15.1f);
            Assert.Single(source.Build(AdFormat.Interstitial, serial, CancellationToken.None).Slides);
        }
        Assert.Equal(["batsmen", "designs", "modes"], names.Order());
        Assert.All(HouseAdCreatives.MakeJingle(1f, 8000), v => Assert.InRange(v, -1f, 1f));
    }
}
