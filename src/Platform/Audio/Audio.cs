namespace Stumpvale.Platform;

/// <summary>A sound: a file (WAV or OGG) or samples made in memory; the audio device decodes it on first play.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public string? FilePath { get; }
    /// <summary>Mono samples −1..1 at <see cref="SampleRate"/>, for clips made in code.</summary>
    public float[]? Samples { get; }
    public int SampleRate { get; }

    public AudioClip(string name, string filePath) { this.name = name; FilePath = filePath; }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name; Samples = samples; SampleRate = sampleRate;
    }

    public override string ToString() => name;
}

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

public enum AudioEvent { Play, Pause, Resume, Stop, Volume }

public readonly record struct AudioRecord(AudioEvent Event, string Source, string? Clip, double GameTime, float Volume = 1f);

/// <summary>Plays nothing and remembers every request; the headless host's device and the fallback without a sound card.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    readonly List<AudioRecord> _records = new();
    readonly HashSet<AudioSource> _playing = new();
    // The volume of every source with a sound, playing or paused.
    readonly Dictionary<AudioSource, float> _volumes = new();
    public IReadOnlyList<AudioRecord> Records => _records;
    public IEnumerable<AudioRecord> Plays => _records.Where(r => r.Event == AudioEvent.Play);
    public bool KeepRecords { get; set; } = true;

    void Add(AudioEvent e, AudioSource s, AudioClip? c, float volume = 1f)
    {
        if (KeepRecords) _records.Add(new AudioRecord(e, s.gameObject.name, c?.name, Time.timeAsDouble, volume));
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        _playing.Add(source);
        _volumes[source] = Math.Clamp(volume, 0f, 1f);
        Add(AudioEvent.Play, source, clip, _volumes[source]);
    }
    public void Pause(AudioSource source) { _playing.Remove(source); Add(AudioEvent.Pause, source, source.clip); }
    public void Resume(AudioSource source) { _playing.Add(source); Add(AudioEvent.Resume, source, source.clip); }
    public void Stop(AudioSource source) { _playing.Remove(source); _volumes.Remove(source); Add(AudioEvent.Stop, source, source.clip); }
    public bool IsPlaying(AudioSource source) => _playing.Contains(source);

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_volumes.ContainsKey(source)) return;
        _volumes[source] = Math.Clamp(volume, 0f, 1f);
        Add(AudioEvent.Volume, source, source.clip, _volumes[source]);
    }

    public float? VolumeOf(AudioSource source) => _volumes.TryGetValue(source, out var v) ? v : null;
    public void Clear() => _records.Clear();
    public void Update() { }
    public void Dispose() { }
}

/// <summary>The audio device of the running host, and the ducking of the game's sound under a full-screen ad.</summary>
public static class AudioOutput
{
    internal static IAudioDevice Device = new RecordingAudioDevice();
    public static void Use(IAudioDevice device) => Device = device;
    public static IAudioDevice Current => Device;

    /// <summary>How loud sources that do not ignore ducking play, 0 to 1; 1 unless something covers the game.</summary>
    public static float DuckLevel { get; private set; } = 1f;

    /// <summary>Plays every source that does not ignore ducking at <paramref name="level"/> of its own volume, now and from now on.</summary>
    public static void Duck(float level)
    {
        level = Math.Clamp(level, 0f, 1f);
        if (level == DuckLevel) return;
        DuckLevel = level;
        if (!Engine.HasCurrent) return;
        foreach (var s in Engine.Current.FindAll<AudioSource>())
            if (!s.ignoreDucking && (s.isPlaying || s.IsPaused)) Device.SetVolume(s, s.EffectiveVolume);
    }

    internal static void ResetDuck() => DuckLevel = 1f;

    /// <summary>The sound card through raylib, opening on a worker once <paramref name="after"/> is done, whether it
    /// succeeded or not (calls made before it is open wait for it); a silent device (logged once) where none opens.</summary>
    public static IAudioDevice OpenSoundCard(Task? after = null)
    {
        // The device's messages go through the log; the callback is set here, once, not from the worker.
        RaylibTraceLog.Install();
        return new OpeningAudioDevice(RaylibAudioDevice.Open, after);
    }
}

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
