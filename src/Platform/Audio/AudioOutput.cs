namespace Stumpvale.Platform;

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
