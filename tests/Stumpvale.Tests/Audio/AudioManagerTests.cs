/*
 * Drives AudioManager through the messages PlayCommentary, PlaySfx and BtnSound, then reads the
 * recorded plays back by the name of the source that made them. Language, batsman and sound
 * settings are statics in GameConstants, which the constructor sets again before each test. Draws
 * are steered by seeding GameRandom just before the call under test, so nothing else may draw in
 * between. BuildManager has to run before Send, which finds the manager by its object name.
 */
using Stumpvale.Game.Audio;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Audio;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class AudioManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    /// <summary>
    /// The starting values, commentary type 1 and batsman 4, select the general English run-out
    /// list, so a test that changes neither draws from InGame_Hit_English.
    /// </summary>
    public AudioManagerTests()
    {
        GameConstants.ResetStatics();
        GameConstants.CommentaryType = 1;
        GameConstants.CurrentPlayerNumber = 4;
        GameConstants.IsSoundEnbled = true;
        GameConstants.IsCommentaryEnabled = true;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A seed after which the next draw from [0, count) is <paramref name="wanted"/>.</summary>
    static int SeedFor(int count, int wanted)
    {
        // The search has no upper bound: wanted must lie in [0, count), or the loop does not end.
        for (int s = 0; ; s++)
        {
            GameRandom.Seed(s);
            if (GameRandom.Range(0, count) == wanted) return s;
        }
    }

    /// <summary>
    /// The search has already used up the matching draw, so the seed is set again to make that draw
    /// the next one.
    /// </summary>
    static void NextDraw(int count, int wanted) => GameRandom.Seed(SeedFor(count, wanted));

    /// <summary>
    /// Builds the shared pieces under a fresh canvas and steps one frame before handing out the
    /// manager, so it is taken from a scene that has started.
    /// </summary>
    AudioManager BuildManager()
    {
        _host.Engine.Build(() => SharedPieces.Build(UiKit.Canvas().transform));
        _host.Step(1);
        return _host.Get<AudioManager>("AudioManager");
    }

    static void Send(string message, string? arg = null) => GameObject.Find("AudioManager")!.SendMessage(message, arg);

    List<AudioRecord> PlaysOn(string source) => _host.Audio.Plays.Where(p => p.Source == source).ToList();

    // ---- the no-repeat draw ----

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void FirstDraw_NeverGivesZeroUnlessTheListHasOneClip(int count)
    {
        var seen = new HashSet<int>();
        for (int s = 0; s < 200; s++)
        {
            GameRandom.Seed(s);
            // A new manager has a previous index of 0, so a first draw of 0 counts as a repeat and
            // moves on. With 4 clips the results are therefore 1 to 3, with 2 clips just 1, and
            // with a single clip 0 wraps back to itself.
            var am = new AudioManager();
            am.GetAudIndex(count);
            Assert.InRange(am.index_AudioClip, 0, count - 1);
            Assert.Equal(am.index_AudioClip, am.prev_AudioClip);
            seen.Add(am.index_AudioClip);
        }
        // 200 seeds are enough to reach each allowed index, so the set is compared in full and not
        // just checked for the absence of 0.
        if (count == 1) Assert.Equal([0], seen);
        else Assert.Equal(Enumerable.Range(1, count - 1), seen.Order());
    }

    /// <summary>
    /// The columns are the previous index, the list length, the raw draw and the result. A draw
    /// equal to the previous index becomes (drawn + 1) % count: 3 of 6 gives 4, 3 of 4 gives 0, and
    /// 0 of 1 gives 0 again.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3, 0)]  // the repeat wraps to the start
    [InlineData(3, 6, 3, 4)]  // the repeat moves on by one
    [InlineData(0, 1, 0, 0)]  // one clip: always 0
    [InlineData(0, 4, 0, 1)]
    [InlineData(2, 5, 4, 4)]  // no repeat: the draw stands
    [InlineData(3, 5, 0, 0)]
    public void Draw_MovesOffTheIndexDrawnBefore(int prev, int count, int drawn, int expected)
    {
        var am = new AudioManager { prev_AudioClip = prev };
        NextDraw(count, drawn);
        am.GetAudIndex(count);
        Assert.Equal(expected, am.index_AudioClip);
        Assert.Equal(expected, am.prev_AudioClip);
    }

    /// <summary>
    /// The draws are chosen to collide across lists. Hit draws 2 against a previous 0 and keeps it;
    /// Miss draws 2 again and moves to 3; Safe draws 3 and moves to 4, or to 0 in a list of four.
    /// This needs at least three Hit clips and four each of Miss and Safe.
    /// </summary>
    [Fact]
    public void PreviousIndex_IsSharedByTheRunOutMissAndSafeLists()
    {
        var am = BuildManager();
        NextDraw(am.InGame_Hit_English.Length, 2);
        Send("PlayCommentary", "Hit");
        NextDraw(am.InGame_Miss_English.Length, 2);
        Send("PlayCommentary", "Miss");
        NextDraw(am.InGame_Safe_English.Length, 3);
        Send("PlayCommentary", "Safe");
        Assert.Equal(
            [am.InGame_Hit_English[2].name, am.InGame_Miss_English[3].name, am.InGame_Safe_English[4 % am.InGame_Safe_English.Length].name],
            PlaysOn("Audio_Commentary").Select(p => p.Clip));
    }

    /// <summary>
    /// The draw of 1 equals the previous index and would move on under the no-repeat rule, yet it
    /// stands. The intro writes index_AudioClip but not prev_AudioClip, which is still 1 after the
    /// Hindi draw of 0.
    /// </summary>
    [Fact]
    public void Intro_IsAPlainDrawThatLeavesThePreviousIndexAlone()
    {
        var am = BuildManager();
        am.prev_AudioClip = 1;
        NextDraw(am.Intro_English.Length, 1);
        Send("PlayCommentary", "Intro");
        Assert.Equal(1, am.index_AudioClip);
        Assert.Equal(1, am.prev_AudioClip);
        GameConstants.CommentaryType = 2;
        NextDraw(am.Intro_Hindi.Length, 0);
        Send("PlayCommentary", "Intro");
        Assert.Equal([am.Intro_English[1].name, am.Intro_Hindi[0].name], PlaysOn("Audio_Commentary").Select(p => p.Clip));
        Assert.Equal(1, am.prev_AudioClip);
    }

    // ---- the run-out list by language and batsman ----

    [Theory]
    [InlineData(1, 0, "english/hit_olvar_")]
    [InlineData(1, 1, "english/hit_quillan_")]
    [InlineData(1, 2, "english/hit_zandro_")]
    [InlineData(1, 3, "english/hit_tavik_")]
    [InlineData(1, 4, "english/hit_0")]
    [InlineData(2, 0, "hindi/hit_olvar_")]
    [InlineData(2, 1, "hindi/hit_quillan_")]
    [InlineData(2, 2, "hindi/hit_zandro_")]
    [InlineData(2, 3, "hindi/hit_tavik_")]
    [InlineData(2, 4, "hindi/hit_0")]
    public void Hit_DrawsFromTheListOfTheLanguageAndBatsman(int type, int player, string clipStart)
    {
        BuildManager();
        GameConstants.CommentaryType = type;
        GameConstants.CurrentPlayerNumber = player;
        Send("PlayCommentary", "Hit");
        var line = Assert.Single(PlaysOn("Audio_Commentary"));
        // The general list is told apart by "hit_0", where the clip number follows at once, while
        // the batsmen's own lists have a name in that place.
        Assert.StartsWith("commentary/" + clipStart, line.Clip);
        Assert.Single(PlaysOn("Audio_HitCrowdCheer"));
    }

    /// <summary>
    /// Covers batsman numbers on both sides of 0 to 4 and commentary types on both sides of 1 and
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(1, -1)]
    [InlineData(0, 2)]
    [InlineData(3, 4)]
    public void Hit_WithNoListForThePair_ChoosesNothingButStillCheers(int type, int player)
    {
        var am = BuildManager();
        GameConstants.CommentaryType = type;
        GameConstants.CurrentPlayerNumber = player;
        Send("PlayCommentary", "Hit");
        Assert.Null(am.Audio_Commentary!.clip);
        Assert.Empty(PlaysOn("Audio_Commentary"));
        Assert.Single(PlaysOn("Audio_HitCrowdCheer"));
        // Both indices keep their starting 0, so no draw was made; a first draw from a list of
        // several clips would have left a non-zero index.
        Assert.Equal((0, 0), (am.index_AudioClip, am.prev_AudioClip));
    }

    // ---- settings ----

    [Theory]
    [InlineData(true, true, 1, 1)]
    [InlineData(true, false, 1, 0)]   // commentary off: the crowd still cheers
    [InlineData(false, true, 0, 1)]   // sound off: only the line
    [InlineData(false, false, 0, 0)]
    public void Hit_CheersWithSoundAndSpeaksWithCommentary(bool sound, bool commentary, int cheers, int lines)
    {
        // The two switches are independent: IsSoundEnbled decides the cheer and
        // IsCommentaryEnabled the spoken line.
        BuildManager();
        GameConstants.IsSoundEnbled = sound;
        GameConstants.IsCommentaryEnabled = commentary;
        Send("PlayCommentary", "Hit");
        Assert.Equal(cheers, PlaysOn("Audio_HitCrowdCheer").Count);
        Assert.Equal(lines, PlaysOn("Audio_Commentary").Count);
        Assert.All(PlaysOn("Audio_HitCrowdCheer"), p => Assert.Equal("sfx/cheer", p.Clip));
    }

    [Theory]
    [InlineData("Intro")]
    [InlineData("Hit")]
    [InlineData("Miss")]
    [InlineData("Safe")]
    [InlineData("Wicket")]
    [InlineData(null)]
    public void CommentaryTypeZero_ChoosesNothingAndReplaysTheHeldLine(string? kind)
    {
        var am = BuildManager();
        // Played while the type is still 1, this leaves a clip on the commentary source for the
        // later call to repeat.
        Send("PlayCommentary", "Miss");
        var held = am.Audio_Commentary!.clip!.name;
        var drawn = (am.index_AudioClip, am.prev_AudioClip);
        GameConstants.CommentaryType = 0;
        Send("PlayCommentary", kind);
        Assert.Equal([held, held], PlaysOn("Audio_Commentary").Select(p => p.Clip));
        // Unchanged indices show that the second play came from the held clip and not from a new
        // draw that happened to match.
        Assert.Equal(drawn, (am.index_AudioClip, am.prev_AudioClip));
    }

    /// <summary>
    /// With no earlier line the source has no clip to replay, so the same call that repeats a held
    /// line records nothing here.
    /// </summary>
    [Fact]
    public void CommentaryTypeZero_OnAFreshManagerPlaysNothing()
    {
        BuildManager();
        GameConstants.CommentaryType = 0;
        Send("PlayCommentary", "Safe");
        Assert.Empty(PlaysOn("Audio_Commentary"));
    }

    /// <summary>
    /// The calls made while sound is off are dropped and not kept for later: of two flicks and two
    /// button presses, one of each is recorded.
    /// </summary>
    [Fact]
    public void Settings_AreReadAtEveryCall()
    {
        BuildManager();
        Send("PlaySfx", "Flick");
        GameConstants.IsSoundEnbled = false;
        Send("PlaySfx", "Flick");
        Send("BtnSound");
        GameConstants.IsSoundEnbled = true;
        Send("BtnSound");
        Assert.Single(PlaysOn("Audio_Sfx"));
        Assert.Equal(["sfx/tap"], PlaysOn("Audio_Buttons").Select(p => p.Clip));
    }

    // ---- effects ----

    [Fact]
    public void PlaySfx_PicksEachEffectAndReplaysThePreviousForAnyOtherName()
    {
        BuildManager();
        // Names are matched exactly. "Bogus", null and the lower-case "flick" choose nothing, so
        // the source replays its last clip; the final "flick" therefore gives nocoins.
        foreach (var name in new[] { "Flick", "Bogus", "HitStumps", "Trophy", null, "NoCoins", "flick" })
            Send("PlaySfx", name);
        Assert.Equal(["sfx/flick", "sfx/flick", "sfx/hit", "sfx/trophy", "sfx/trophy", "sfx/nocoins", "sfx/nocoins"],
            PlaysOn("Audio_Sfx").Select(p => p.Clip));
    }

    /// <summary>
    /// The manager is built by hand without SharedPieces, so its clip lists stay empty, and it gets
    /// just the one source that commentary plays on.
    /// </summary>
    [Fact]
    public void EmptyClipList_IsWarnedAndSkipped()
    {
        AudioManager am = null!;
        _host.Engine.Build(() =>
        {
            var go = new GameObject("AudioManager");
            am = go.AddComponent<AudioManager>();
            am.Audio_Commentary = new GameObject("Audio_Commentary", go.transform).AddComponent<AudioSource>();
        });
        Assert.Null(Record.Exception(() => Send("PlayCommentary", "Miss")));
        Assert.Contains(_host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("empty clip list for 'Miss'"));
        Assert.Empty(PlaysOn("Audio_Commentary"));
    }
}
