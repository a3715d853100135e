/*
 * Turns requests made per AudioSource into raylib calls, with two tables behind them: what is
 * known of a clip, and what a source is playing. Play frees the source's old voice, asks Data
 * about the clip, then opens a stream or makes an alias of the decoded sound. Update has to run
 * regularly, because it refills streams, restarts looping samples and retires finished sounds.
 * Dispose frees voices before the sounds they borrow from and closes the device last; later calls
 * find nothing to act on.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>
/// Plays clips on the sound card through raylib: short clips as sounds (decoded once, one alias per source so
/// sources can play the same clip at once), long or looping file clips as music streams pumped by
/// <see cref="Update"/>. One voice per source; playing again replaces it. Main thread only.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>File clips longer than this stream from disk instead of being decoded whole.</summary>
    public const float StreamAboveSeconds = 5f;

    /// <summary>
    /// Kept until Dispose, failures included, so a bad clip is neither retried nor logged again on
    /// the next Play.
    /// </summary>
    sealed class ClipData
    {
        public Rl.Sound Sound;
        public bool HasSound;
        public float Length;
        public bool Failed;
    }

    /// <summary>
    /// IsMusic and HasSound tell which handle, Music or Alias, the voice owns and Release must
    /// unload. Active stays true while paused. A sound that ends clears only Active; its handle
    /// stays until the voice is next released.
    /// </summary>
    sealed class Voice
    {
        public AudioClip? Clip;
        public bool IsMusic, HasSound, Loop, Paused, Active;
        public float Volume;
        public Rl.Sound Alias;
        public Rl.Music Music;
    }

    readonly Dictionary<AudioClip, ClipData> _clips = new();
    readonly Dictionary<AudioSource, Voice> _voices = new();
    readonly List<AudioSource> _gone = new();
    bool _closed;

    RaylibAudioDevice() { }

    /// <summary>Opens the sound card; without one, logs it once and returns a silent device that plays nothing.</summary>
    public static IAudioDevice Open()
    {
        // raylib's own messages about the device go through the log, not straight to standard output.
        RaylibTraceLog.Install();
        // Has to come before InitAudioDevice, since it is the probing there that prints.
        QuietAlsa();
        try
        {
            Raylib.InitAudioDevice();
            // InitAudioDevice returns no result, so readiness is asked for separately; a false
            // answer falls through to the silent device, as a missing library does.
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Audio library unavailable ({ex.Message})");
        }
        Log.Warning("No audio device could be opened; the game runs silent");
        return new RecordingAudioDevice { KeepRecords = false };
    }

    // ALSA prints a screenful of errors to stderr when probing a machine without a sound card; our one log line says it.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaError(nint file, int line, nint function, int err, nint fmt) { }

    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    ClipData Data(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d;
        d = new ClipData();
        // Stored before loading, so a failed attempt is remembered too.
        _clips[clip] = d;
        if (clip.Samples != null)
        {
            // 22050 samples at 44100 Hz give 0.5 seconds; a rate of zero gives length 0, and
            // FromSamples then returns an empty sound, which ends as Failed.
            d.Length = clip.SampleRate > 0 ? clip.Samples.Length / (float)clip.SampleRate : 0;
            d.Sound = FromSamples(clip.Samples, clip.SampleRate);
            d.HasSound = Raylib.IsSoundValid(d.Sound);
        }
        else if (clip.FilePath != null && File.Exists(clip.FilePath))
        {
            // Opening it as a stream is cheap and tells the length without decoding it all.
            var probe = Raylib.LoadMusicStream(clip.FilePath);
            if (Raylib.IsMusicValid(probe))
            {
                // Only the length is kept. HasSound stays false for a file until Play first needs
                // it decoded.
                d.Length = Raylib.GetMusicTimeLength(probe);
                Raylib.UnloadMusicStream(probe);
            }
            else d.Failed = true;
        }
        else d.Failed = true;
        if (d.Failed || (clip.Samples != null && !d.HasSound)) { d.Failed = true; Log.Warning($"Audio clip '{clip.name}' could not be loaded ({clip.FilePath ?? "samples"})"); }
        return d;
    }

    static Rl.Sound FromSamples(float[] samples, int rate)
    {
        if (samples.Length == 0 || rate <= 0) return default;
        var pcm = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        // Scales to 16 bits: 1 becomes 32767 and -1 becomes -32767, so clamped samples cannot
        // overflow.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Rl.Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)rate, SampleSize = 16, Channels = 1, Data = pcm };
        var s = Raylib.LoadSoundFromWave(wave);
        // raylib has copied the samples into its own buffer by now; memory from MemAlloc must go
        // back through MemFree.
        Raylib.MemFree(pcm);
        return s;
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        if (_closed) return;
        var v = VoiceOf(source);
        // Done before the clip is checked, so asking for a clip that fails still silences the
        // source.
        Release(v);
        var d = Data(clip);
        if (d.Failed) return;
        v.Clip = clip; v.Loop = loop; v.Paused = false;
        float vol = Math.Clamp(volume, 0f, 1f);
        v.Volume = vol;
        // A 12 second file streams, a 3 second one streams only when looping, and one of exactly 5
        // seconds is decoded. Clips made from samples take the other branch at any length.
        if (clip.FilePath != null && (loop || d.Length > StreamAboveSeconds))
        {
            v.Music = Raylib.LoadMusicStream(clip.FilePath);
            // IsMusic is still false here, so Release will not try to unload the invalid stream.
            if (!Raylib.IsMusicValid(v.Music)) return;
            v.IsMusic = true;
            // Music is a struct passed by value, so the flag must be set on the stored copy that
            // Update hands to raylib.
            v.Music.Looping = loop;
            Raylib.SetMusicVolume(v.Music, vol);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            if (!d.HasSound)
            {
                d.Sound = Raylib.LoadSound(clip.FilePath!);
                d.HasSound = Raylib.IsSoundValid(d.Sound);
                if (!d.HasSound) { d.Failed = true; Log.Warning($"Audio clip '{clip.name}' could not be decoded"); return; }
            }
            // The alias shares the samples of d.Sound but has its own volume and position, so
            // d.Sound must outlive it.
            v.Alias = Raylib.LoadSoundAlias(d.Sound);
            v.HasSound = true;
            Raylib.SetSoundVolume(v.Alias, vol);
            Raylib.PlaySound(v.Alias);
        }
        // Set last, so the early returns above leave the voice idle.
        v.Active = true;
    }

    Voice VoiceOf(AudioSource s)
    {
        if (!_voices.TryGetValue(s, out var v)) { v = new Voice(); _voices[s] = v; }
        return v;
    }

    /// <summary>
    /// Clearing the flags makes a repeated call harmless: no handle is unloaded twice. The Voice
    /// object itself can be used again.
    /// </summary>
    static void Release(Voice v)
    {
        if (v.IsMusic) { Raylib.StopMusicStream(v.Music); Raylib.UnloadMusicStream(v.Music); }
        if (v.HasSound) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
        v.IsMusic = v.HasSound = v.Active = v.Paused = false;
        v.Clip = null;
    }

    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Active || v.Paused) return;
        v.Paused = true;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music);
        else if (v.HasSound) Raylib.PauseSound(v.Alias);
    }

    public void Resume(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Active || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music);
        else if (v.HasSound) Raylib.ResumeSound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        Release(v);
        // A live source keeps its empty voice for the next Play; a destroyed one is dropped so the
        // table does not hold on to it.
        if (source.IsDestroyed) _voices.Remove(source);
    }

    /// <summary>
    /// A sound that has run out still counts as playing until Update notices.
    /// </summary>
    public bool IsPlaying(AudioSource source) => _voices.TryGetValue(source, out var v) && v.Active && !v.Paused;

    public void SetVolume(AudioSource source, float volume)
    {
        if (_closed || !_voices.TryGetValue(source, out var v) || !v.Active) return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, v.Volume);
        else if (v.HasSound) Raylib.SetSoundVolume(v.Alias, v.Volume);
    }

    public float? VolumeOf(AudioSource source) => _voices.TryGetValue(source, out var v) && v.Active ? v.Volume : null;

    public void Update()
    {
        if (_closed) return;
        foreach (var kv in _voices)
        {
            var v = kv.Value;
            if (kv.Key.IsDestroyed) { _gone.Add(kv.Key); continue; }
            // raylib reports a paused sound as not playing, so without this skip it would be
            // retired or, if looping, restarted.
            if (!v.Active || v.Paused) continue;
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!v.Loop && !Raylib.IsMusicStreamPlaying(v.Music)) v.Active = false;
            }
            else if (v.HasSound && !Raylib.IsSoundPlaying(v.Alias))
            {
                // In-memory clips have no stream to loop; start them over.
                if (v.Loop) Raylib.PlaySound(v.Alias); else v.Active = false;
            }
        }
        if (_gone.Count == 0) return;
        foreach (var s in _gone) { Release(_voices[s]); _voices.Remove(s); }
        _gone.Clear();
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        // Clips that were only ever streamed have no decoded sound to unload.
        foreach (var d in _clips.Values) if (d.HasSound) Raylib.UnloadSound(d.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
