using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class AudioSourceTests
{
    [Fact]
    public void UnPause_StartsASourceThatWasPausedBeforeItEverPlayed_AndResumesOneThatPlayed()
    {
        using var host = new HeadlessHost();
        AudioSource music = null!;
        host.Engine.Build(() =>
        {
            music = new GameObject("Music").AddComponent<AudioSource>();
            music.clip = new AudioClip("loop", new float[10], 10);
        });
        music.Pause();
        music.UnPause();
        Assert.Equal([AudioEvent.Pause, AudioEvent.Play], host.Audio.Records.Select(r => r.Event));
        music.Pause();
        music.UnPause();
        Assert.Equal([AudioEvent.Pause, AudioEvent.Resume], host.Audio.Records.Skip(2).Select(r => r.Event));
    }

}
