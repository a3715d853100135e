namespace Stumpvale.Platform;

/// <summary>
/// Hands log lines to its outputs on a thread of its own. Writing a line takes a slot in a ring kept for the
/// purpose, so the main loop neither waits for the disk nor allocates for a line whose text already exists (the
/// match's lines are fixed texts); the outputs format and write it on the log thread, stamped with the time it was
/// logged. When the ring is full the line is written at once on the caller's thread: nothing is dropped. Disposing
/// writes out what is queued; so do an unhandled error and the process's exit. A process killed outright loses at
/// most the lines of the last moment.
/// </summary>
public sealed class QueuedLogSink : ILogSink, IDisposable
{
    /// <summary>Lines the ring holds before a writer waits no more and writes for itself.</summary>
    public const int Capacity = 4096;

    readonly struct Line(LogLevel level, string message, Exception? exception, DateTimeOffset at)
    {
        public readonly LogLevel Level = level;
        public readonly string Message = message;
        public readonly Exception? Exception = exception;
        public readonly DateTimeOffset At = at;
    }

    ILogSink[] _outputs;
    readonly Func<ILogSink>[]? _makers;
    // Set once the outputs exist: the ones made on the log thread are made there first.
    readonly ManualResetEventSlim _ready = new(false);
    readonly Line[] _ring = new Line[Capacity];
    int _head, _count;
    readonly object _gate = new();
    // Held while lines go out, so the lines of the ring and a line written directly (ring full, or the drain at an
    // error) never interleave out of order.
    readonly object _writing = new();
    readonly Thread _thread;
    bool _stopping, _disposed;

    public QueuedLogSink(params ILogSink[] outputs) : this(outputs, null) { }

    /// <summary>Outputs made on the log thread itself (setting up a logging library takes a while at start-up);
    /// lines logged meanwhile wait in the ring.</summary>
    public static QueuedLogSink Making(params Func<ILogSink>[] makers) => new([], makers);

    QueuedLogSink(ILogSink[] outputs, Func<ILogSink>[]? makers)
    {
        _outputs = outputs;
        _makers = makers;
        if (makers == null) _ready.Set();
        _thread = new Thread(Run) { IsBackground = true, Name = "log" };
        _thread.Start();
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    public void Write(LogLevel level, string message, Exception? exception) => Write(level, message, exception, DateTimeOffset.UtcNow);

    public void Write(LogLevel level, string message, Exception? exception, DateTimeOffset loggedAt)
    {
        var line = new Line(level, message, exception, loggedAt);
        lock (_gate)
        {
            if (!_disposed && _count < Capacity)
            {
                _ring[(_head + _count) % Capacity] = line;
                _count++;
                if (_count == 1) Monitor.Pulse(_gate);
                return;
            }
        }
        // Full (the disk is slow) or closed: the caller writes it, after what is queued.
        _ready.Wait();
        lock (_writing)
        {
            Drain();
            Emit(line);
        }
    }

    /// <summary>Writes out every queued line before returning.</summary>
    public void Flush()
    {
        _ready.Wait();
        lock (_writing) Drain();
    }

    static void TryStderr(string line)
    {
        try { Console.Error.WriteLine(line); } catch (Exception) { }
    }

    void Run()
    {
        if (_makers != null)
        {
            var made = new List<ILogSink>();
            foreach (var make in _makers)
            {
                try { made.Add(make()); }
                catch (Exception ex) { TryStderr($"stumpvale: a log output could not be opened ({ex.Message}); the game goes on without it"); }
            }
            _outputs = [.. made];
            _ready.Set();
        }
        while (true)
        {
            lock (_gate)
            {
                while (_count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_count == 0 && _stopping) return;
            }
            lock (_writing) Drain();
        }
    }

    // Takes lines from the ring one at a time, so a writer is never held up for a whole batch.
    void Drain()
    {
        while (true)
        {
            Line line;
            lock (_gate)
            {
                if (_count == 0) return;
                line = _ring[_head];
                _ring[_head] = default;
                _head = (_head + 1) % Capacity;
                _count--;
            }
            Emit(line);
        }
    }

    void Emit(in Line line)
    {
        foreach (var o in _outputs)
        {
            try { o.Write(line.Level, line.Message, line.Exception, line.At); }
            catch { /* a broken output must not take the log thread down */ }
        }
    }

    void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) => Flush();
    void OnExit(object? sender, EventArgs e) => Flush();

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
        Flush();
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        foreach (var o in _outputs) (o as IDisposable)?.Dispose();
    }
}
