using Stumpvale.Platform;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// Bytes the frame loop allocates on this thread. Callbacks handed to the main loop are left out: a login or board
/// listener from an earlier test can still be finishing on a worker and post into these frames, and what it
/// allocates is not the frames'.
/// </summary>
static class FrameBytes
{
    public static long Over(Action frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread(), handedIn = MainThread.BytesInCallbacks;
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before - (MainThread.BytesInCallbacks - handedIn);
    }
}
