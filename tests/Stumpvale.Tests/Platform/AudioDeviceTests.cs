using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// The sound-card device, or its silent fallback where no card opens (as on CI). Both keep the play, pause,
/// resume and stop contract of a source; the real device also refuses clips it cannot load.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class AudioDeviceTests
{
    static AudioClip Tone(float seconds)
    {
        const int rate = 22050;
        var s = new float[(int)(rate * seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.2f * MathF.Sin(i * 2 * MathF.PI * 440 / rate);
        return new AudioClip("tone", s, rate);
    }

    [Fact]
    public void Device_PlaysPausesResumesAndStopsPerSource()
    {
        using var host = new HeadlessHost();
        AudioSource a = null!, b = null!;
        host.Engine.Build(() =>
        {
            a = new GameObject("A").AddComponent<AudioSource>();
            b = new GameObject("B").AddComponent<AudioSource>();
        });
        using var device = RaylibAudioDevice.Open();
        var music = new AudioClip("menu", Path.Combine(AppContext.BaseDirectory, "assets", "audio", "music", "menu.ogg"));
        Assert.True(File.Exists(music.FilePath), "game music asset missing from the test output");

        // Both loop, so a device that drains sounds faster than real time still has them playing.
        device.Play(a, Tone(2f), true, 0.5f);
        device.Play(b, music, true, 0.5f);
        device.Update();
        Assert.True(device.IsPlaying(a), "tone");
        Assert.True(device.IsPlaying(b), "music");

        device.Pause(a);
        device.Update();
        Assert.False(device.IsPlaying(a));
        Assert.True(device.IsPlaying(b));

        device.Resume(a);
        Assert.True(device.IsPlaying(a));

        // The volume of a sounding source changes at once, paused or playing; a silent source has none.
        device.SetVolume(a, 0.2f);
        Assert.Equal(0.2f, device.VolumeOf(a));
        device.SetVolume(a, 3f);
        Assert.Equal(1f, device.VolumeOf(a));

        device.Stop(b);
        device.Update();
        Assert.False(device.IsPlaying(b));
        Assert.True(device.IsPlaying(a));

        // Playing again replaces the source's voice.
        device.Play(a, Tone(0.5f), false, 1f);
        Assert.True(device.IsPlaying(a));
        device.Stop(a);
        Assert.False(device.IsPlaying(a));
        Assert.Null(device.VolumeOf(a));
        device.SetVolume(a, 0.5f);
        Assert.Null(device.VolumeOf(a));

        if (device is RaylibAudioDevice)
        {
            device.Play(a, new AudioClip("missing", "/nonexistent/clip.ogg"), false, 1f);
            Assert.False(device.IsPlaying(a));
            Assert.True(host.Logs.Contains("could not be loaded"));
        }
        else Assert.True(host.Logs.Contains("No audio device could be opened"));
    }
}
