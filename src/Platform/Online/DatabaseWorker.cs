using System.Collections.Concurrent;

namespace Stumpvale.Platform;

/// <summary>The database's event loop: one background thread that runs queued work in order.</summary>
sealed class DatabaseWorker : IDisposable
{
    readonly BlockingCollection<Action> _queue = new();
    readonly Thread _thread;

    public DatabaseWorker()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "Realtime database" };
        _thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == _thread;

    public void Post(Action work)
    {
        try { _queue.Add(work); }
        catch (InvalidOperationException) { /* closing: late deliveries are dropped */ }
    }

    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Step()
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        }
        try { _queue.Add(Step); }
        catch (InvalidOperationException) { done.SetException(new ObjectDisposedException(nameof(RealtimeDatabase))); }
        return done.Task;
    }

    void Loop()
    {
        foreach (var work in _queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception ex) { Log.Exception(ex, "Realtime database work failed"); }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (!IsCurrent) _thread.Join(TimeSpan.FromSeconds(5));
    }
}
