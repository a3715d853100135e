namespace Stumpvale.Platform;

/// <summary>
/// The sound card, opened on a worker: finding and starting the device takes about a tenth of a second (longer when
/// there is none to find), which the game's first frame need not wait for. It can wait for something to be done
/// first: opened beside the window it slowed the window's opening by more than it saved. A call that comes before
/// the device is ready waits for it; the per-frame update skips until then.
/// </summary>
public sealed class OpeningAudioDevice : IAudioDevice
{
    readonly Task<IAudioDevice> _opening;
    IAudioDevice? _device;

    public OpeningAudioDevice(Func<IAudioDevice> open, Task? after = null)
    {
        _opening = after == null ? Task.Run(open) : after.ContinueWith(_ => open(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    IAudioDevice Device => _device ??= _opening.GetAwaiter().GetResult();

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) => Device.Play(source, clip, loop, volume);
    public void Pause(AudioSource source) => Device.Pause(source);
    public void Resume(AudioSource source) => Device.Resume(source);
    public void Stop(AudioSource source) => Device.Stop(source);
    public bool IsPlaying(AudioSource source) => Device.IsPlaying(source);
    public void SetVolume(AudioSource source, float volume) => Device.SetVolume(source, volume);
    public float? VolumeOf(AudioSource source) => Device.VolumeOf(source);

    public void Update()
    {
        if (_device == null && !_opening.IsCompleted) return;
        Device.Update();
    }

    public void Dispose() => Device.Dispose();
}
