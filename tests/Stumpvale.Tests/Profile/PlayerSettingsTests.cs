using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Profile;

/// <summary>What each channel plays at (its slider, or nothing with its switch off), and each setting flushed and told.</summary>
[Collection("Engine")]
[Trait("Tier", "Unit")]
public sealed class PlayerSettingsTests : IDisposable
{
    readonly MemoryPreferenceStore _store = new();
    readonly HeadlessHost _host;

    public PlayerSettingsTests() => _host = new HeadlessHost(prefs: _store);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, true, 0.3f, 0.4f, 0.5f)]
    [InlineData(false, true, 0f, 0f, 0.5f)]
    [InlineData(true, false, 0.3f, 0.4f, 0f)]
    public void Levels_AreTheSliders_OrNothingWithTheSwitchOff(bool sound, bool commentary, float music, float effects, float voice)
    {
        GameConstants.IsSoundEnbled = sound;
        GameConstants.IsCommentaryEnabled = commentary;
        PlayerSettings.MusicVolume = 30;
        PlayerSettings.EffectsVolume = 40;
        PlayerSettings.CommentaryVolume = 50;
        Assert.Equal(music, PlayerSettings.MusicLevel, 4);
        Assert.Equal(effects, PlayerSettings.EffectsLevel, 4);
        Assert.Equal(voice, PlayerSettings.CommentaryLevel, 4);
    }

    public static TheoryData<Action> Changes => new()
    {
        () => PlayerSettings.MusicVolume = 20,
        () => PlayerSettings.ReducedMotion = true,
        () => PlayerSettings.HighContrastTarget = true,
        () => PlayerSettings.RunOutReplay = false,
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachChange_IsFlushed_AndToldToWhatPlays(Action change)
    {
        int told = 0;
        Action listener = () => told++;
        PlayerSettings.Changed += listener;
        try
        {
            int flushed = _store.FlushCount;
            change();
            Assert.True(_store.FlushCount > flushed, "not flushed");
            Assert.Equal(1, told);
        }
        finally { PlayerSettings.Changed -= listener; }
    }

    [Fact]
    public void TheFirstRunsDefaults_AreFlushed()
    {
        int flushed = _store.FlushCount;
        PlayerSettings.WriteDefaults();
        Assert.True(_store.FlushCount > flushed);
        Assert.True(PlayerSettings.RunOutReplay);
        Assert.Equal(PlayerSettings.MaxVolume, PlayerSettings.EffectsVolume);
    }
}
