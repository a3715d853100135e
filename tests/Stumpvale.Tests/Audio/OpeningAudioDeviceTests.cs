using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Audio;

/// <summary>The sound card opening on a worker, after the window: nothing opens early, and a caller waits for it.</summary>
[Trait("Tier", "Unit")]
public class OpeningAudioDeviceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a window that failed to open still lets the sound card open
    public async Task The_card_opens_only_once_what_it_waits_for_is_done(bool fails)
    {
        var windowOpen = new TaskCompletionSource();
        int opened = 0;
        var card = new RecordingAudioDevice();
        var device = new OpeningAudioDevice(() => { Interlocked.Increment(ref opened); return card; }, windowOpen.Task);

        await Task.Delay(50);
        device.Update(); // the frame's update skips while the card is not open, it does not wait
        Assert.Equal(0, Volatile.Read(ref opened));

        if (fails) windowOpen.SetException(new InvalidOperationException("no display"));
        else windowOpen.SetResult();
        // A call before the card is open waits for it, then reaches it.
        device.Dispose();
        Assert.Equal(1, Volatile.Read(ref opened));
    }
}
