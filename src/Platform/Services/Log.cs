namespace Stumpvale.Platform;

/// <summary>The platform log. Safe from any thread.</summary>
public static class Log
{
    static ILogSink[] _sinks = [];
    static readonly object Gate = new();

    // Lines logged before the first outputs exist, when the program asked for them to be kept.
    static List<(LogLevel Level, string Message, Exception? Exception, DateTimeOffset At)>? _held;
    /// <summary>Most lines kept before the outputs exist; more than this early means something is wrong, and the rest are counted.</summary>
    public const int HoldLimit = 4096;
    static int _heldOver;

    /// <summary>
    /// Keeps the lines logged from now until outputs are set (<see cref="UseSinks"/> or <see cref="AddSink"/>),
    /// which then get them with the times they were logged: the program opens its window while the log is still
    /// being set up on a worker.
    /// </summary>
    public static void HoldUntilSinks() { lock (Gate) _held ??= new(); }

    public static void AddSink(ILogSink sink) { lock (Gate) Publish([.. _sinks, sink]); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) _sinks = Array.FindAll(_sinks, s => s != sink); }
    /// <summary>Replaces the outputs in one step (the installed services' sinks).</summary>
    public static void UseSinks(IReadOnlyList<ILogSink> sinks) { lock (Gate) Publish([.. sinks]); }

    // Under the gate. Held lines go to the new outputs before they are published: a line logged meanwhile waits
    // for the gate (the outputs are still none to it) and comes after them.
    static void Publish(ILogSink[] sinks)
    {
        if (_held != null && sinks.Length > 0)
        {
            foreach (var line in _held) WriteTo(sinks, line.Level, line.Message, line.Exception, line.At);
            if (_heldOver > 0) WriteTo(sinks, LogLevel.Warning, $"{_heldOver} early log lines were not kept (at most {HoldLimit} are)", null, DateTimeOffset.UtcNow);
            _held = null;
            _heldOver = 0;
        }
        _sinks = sinks;
    }

    static void WriteTo(ILogSink[] sinks, LogLevel level, string message, Exception? ex, DateTimeOffset at)
    {
        foreach (var s in sinks)
        {
            try { s.Write(level, message, ex, at); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Exception(Exception ex, string context) => Write(LogLevel.Error, context, ex);

    static void Write(LogLevel level, string message, Exception? ex)
    {
        // A game a thread runs of its own logs to its own output, not the process's.
        var context = EngineContext.Current;
        if (context.IsIsolated)
        {
            try { context.LogSink?.Write(level, message, ex); }
            catch { /* a broken sink must not take the game down */ }
            return;
        }
        var sinks = _sinks;
        if (sinks.Length == 0 && _held != null)
        {
            lock (Gate)
            {
                if (_held != null)
                {
                    if (_held.Count < HoldLimit) _held.Add((level, message, ex, DateTimeOffset.UtcNow));
                    else _heldOver++;
                    return;
                }
                sinks = _sinks;
            }
        }
        foreach (var s in sinks)
        {
            try { s.Write(level, message, ex); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}
