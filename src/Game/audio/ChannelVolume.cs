using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Audio;

/// <summary>
/// Keeps one audio source at its mix level times the player's volume for its channel (0 while the channel's switch is
/// off), and follows a change at once, also while the source is sounding.
/// </summary>
public sealed class ChannelVolume : Component
{
    public SoundChannel Channel;
    /// <summary>The source's own level in the mix, at full volume.</summary>
    public float BaseVolume = 1f;

    AudioSource? _source;

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>();
        Apply();
    }

    protected override void OnEnable() => PlayerSettings.Changed += Apply;
    protected override void OnDisable() => PlayerSettings.Changed -= Apply;

    public static float LevelOf(SoundChannel channel) => channel switch
    {
        SoundChannel.Music => PlayerSettings.MusicLevel,
        SoundChannel.Effects => PlayerSettings.EffectsLevel,
        _ => PlayerSettings.CommentaryLevel,
    };

    void Apply()
    {
        if (_source == null || IsDestroyed) return;
        _source.volume = BaseVolume * LevelOf(Channel);
    }

    /// <summary>Puts a source on a channel at its mix level.</summary>
    public static ChannelVolume On(AudioSource source, SoundChannel channel, float baseVolume)
    {
        var c = source.gameObject.AddComponent<ChannelVolume>();
        c.Channel = channel;
        c.BaseVolume = baseVolume;
        return c;
    }
}
