using System.Collections.Concurrent;

namespace Stumpvale.Platform;

/// <summary>Hands work from other threads to the main loop, where it runs once per frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();
    static int _mainId = Environment.CurrentManagedThreadId;

    /// <summary>Whether the caller runs on the main loop's thread (the thread that made the engine).</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _mainId;

    /// <summary>Safe from any thread; the action runs on the main loop at the start of the next frame.</summary>
    public static void Post(Action action) => Queue.Enqueue(action);

    /// <summary>
    /// What the callbacks run here have allocated, all told. Work handed in from other threads is not the frame
    /// loop's own: a test of the loop's allocations takes this out, since a worker left over from an earlier test
    /// can post into its frames.
    /// </summary>
    internal static long BytesInCallbacks { get; private set; }

    internal static void Drain()
    {
        // Only what was queued before this drain began, so a posting loop cannot starve the frame.
        int n = Queue.Count;
        if (n == 0) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (n-- > 0 && Queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "Main-loop callback failed"); }
        }
        BytesInCallbacks += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    internal static void Clear()
    {
        Queue.Clear();
        _mainId = Environment.CurrentManagedThreadId;
    }
}
