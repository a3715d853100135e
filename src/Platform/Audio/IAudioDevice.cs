namespace Stumpvale.Platform;

/// <summary>Plays clips for a source; the window host opens the sound card, headless hosts record.</summary>
public interface IAudioDevice : IDisposable
{
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Changes the volume of the source's sound at once, if it has one (playing or paused).</summary>
    void SetVolume(AudioSource source, float volume);
    /// <summary>The volume the source's sound plays at, 0..1; null when it has none.</summary>
    float? VolumeOf(AudioSource source);
    /// <summary>Called once per frame: refills streams, ends finished sounds.</summary>
    void Update();
}
