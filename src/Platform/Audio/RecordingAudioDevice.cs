/*
 * Tracks sound state without output: Play and Resume add a source to the playing set, Pause and
 * Stop remove it. Its volume entry outlives a pause and goes only on Stop. Requests that take
 * effect pass through Add, which logs them with the game time while KeepRecords is on.
 */
namespace Stumpvale.Platform;

/// <summary>Plays nothing and remembers every request; the headless host's device and the fallback without a sound card.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    readonly List<AudioRecord> _records = new();
    readonly HashSet<AudioSource> _playing = new();
    // The volume of every source with a sound, playing or paused.
    readonly Dictionary<AudioSource, float> _volumes = new();
    public IReadOnlyList<AudioRecord> Records => _records;
    /// <summary>
    /// Evaluated afresh on each enumeration, so later plays show up too.
    /// </summary>
    public IEnumerable<AudioRecord> Plays => _records.Where(r => r.Event == AudioEvent.Play);
    public bool KeepRecords { get; set; } = true;

    void Add(AudioEvent e, AudioSource s, AudioClip? c, float volume = 1f)
    {
        if (KeepRecords) _records.Add(new AudioRecord(e, s.gameObject.name, c?.name, Time.timeAsDouble, volume));
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        _playing.Add(source);
        // Clamped before logging: a request for 1.5 is stored and recorded as 1.
        _volumes[source] = Math.Clamp(volume, 0f, 1f);
        Add(AudioEvent.Play, source, clip, _volumes[source]);
    }
    public void Pause(AudioSource source) { _playing.Remove(source); Add(AudioEvent.Pause, source, source.clip); }
    public void Resume(AudioSource source) { _playing.Add(source); Add(AudioEvent.Resume, source, source.clip); }
    public void Stop(AudioSource source) { _playing.Remove(source); _volumes.Remove(source); Add(AudioEvent.Stop, source, source.clip); }
    public bool IsPlaying(AudioSource source) => _playing.Contains(source);

    public void SetVolume(AudioSource source, float volume)
    {
        // No entry means never played or since stopped; the change is dropped without a record.
        if (!_volumes.ContainsKey(source)) return;
        _volumes[source] = Math.Clamp(volume, 0f, 1f);
        Add(AudioEvent.Volume, source, source.clip, _volumes[source]);
    }

    public float? VolumeOf(AudioSource source) => _volumes.TryGetValue(source, out var v) ? v : null;
    /// <summary>
    /// Empties the log only; playing sources and volumes stay.
    /// </summary>
    public void Clear() => _records.Clear();
    /// <summary>
    /// Nothing ends with time here: even an unlooped clip counts as playing until Pause or Stop.
    /// </summary>
    public void Update() { }
    public void Dispose() { }
}
