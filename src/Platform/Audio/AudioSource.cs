namespace Stumpvale.Platform;

/// <summary>Plays one clip at a time: play from the start, pause, resume, stop.</summary>
public sealed class AudioSource : Component
{
    internal override bool WantsUpdate => false;
    public AudioClip? clip;
    public bool loop;
    float _volume = 1f;
    public bool playOnAwake;
    /// <summary>Keeps full volume while the game's sound is ducked (the sound of what covers the game).</summary>
    public bool ignoreDucking;

    /// <summary>0 to 1; a change reaches a sound that is playing.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (Stage != LifeStage.Attached && !IsDestroyed && (isPlaying || IsPaused)) AudioOutput.Device.SetVolume(this, EffectiveVolume);
        }
    }

    internal float EffectiveVolume => ignoreDucking ? _volume : _volume * AudioOutput.DuckLevel;
    public bool IsPaused { get; private set; }
    bool _played;

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    public bool isPlaying => AudioOutput.Device.IsPlaying(this);

    public void Play()
    {
        if (clip == null) { Log.Warning($"Audio source '{gameObject.name}' has no clip to play"); return; }
        IsPaused = false;
        _played = true;
        AudioOutput.Device.Play(this, clip, loop, EffectiveVolume);
    }

    public void PlayOneShot(AudioClip oneShot) => AudioOutput.Device.Play(this, oneShot, false, EffectiveVolume);

    public void Pause()
    {
        IsPaused = true;
        AudioOutput.Device.Pause(this);
    }

    /// <summary>Continues from where it was paused; plays from the start if it never played.</summary>
    public void UnPause()
    {
        // A source paused before it ever played (music switched off at set-up) has nothing to resume: start it.
        if (!IsPaused || !_played) { if (!isPlaying && clip != null) Play(); return; }
        IsPaused = false;
        AudioOutput.Device.Resume(this);
    }

    public void Stop()
    {
        IsPaused = false;
        AudioOutput.Device.Stop(this);
    }

    protected override void OnDestroy() => AudioOutput.Device.Stop(this);
}
