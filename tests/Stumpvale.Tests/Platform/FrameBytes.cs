using Stumpvale.Platform;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// Bytes the frame loop allocates on this thread since a mark. Callbacks handed to the main loop are left out: a
/// login or board listener from an earlier test can still be finishing on a worker and post into these frames, and
/// what it allocates is not the frames'. A mark is a value, so taking one allocates nothing.
/// </summary>
readonly struct FrameBytes
{
    readonly long _allocated, _handedIn;

    FrameBytes(long allocated, long handedIn) { _allocated = allocated; _handedIn = handedIn; }

    public static FrameBytes Mark() => new(GC.GetAllocatedBytesForCurrentThread(), MainThread.BytesInCallbacks);

    public long Since => GC.GetAllocatedBytesForCurrentThread() - _allocated - (MainThread.BytesInCallbacks - _handedIn);

    public static long Over(Action frames)
    {
        var mark = Mark();
        frames();
        return mark.Since;
    }
}
