namespace Stumpvale.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives log lines; the host adds the console and file sinks, tests a recorder.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, Exception? exception);

    /// <summary>A line logged earlier (the log thread hands it on) with the time it was logged; an output that
    /// stamps its own lines keeps that time.</summary>
    void Write(LogLevel level, string message, Exception? exception, DateTimeOffset loggedAt) => Write(level, message, exception);
}

/// <summary>Keeps every line in memory, for tests and the autoplay summary.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public void Write(LogLevel level, string message, Exception? exception)
    {
        lock (_entries) _entries.Add(new LogEntry(level, exception == null ? message : $"{message}: {exception.Message}"));
    }
    public void Clear() { lock (_entries) _entries.Clear(); }
    public bool Contains(string text) { lock (_entries) return _entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal)); }
}

/// <summary>The platform log. Safe from any thread.</summary>
public static class Log
{
    static ILogSink[] _sinks = [];
    static readonly object Gate = new();

    public static void AddSink(ILogSink sink) { lock (Gate) _sinks = [.. _sinks, sink]; }
    public static void RemoveSink(ILogSink sink) { lock (Gate) _sinks = Array.FindAll(_sinks, s => s != sink); }
    /// <summary>Replaces the outputs in one step (the installed services' sinks).</summary>
    public static void UseSinks(IReadOnlyList<ILogSink> sinks) { lock (Gate) _sinks = [.. sinks]; }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Exception(Exception ex, string context) => Write(LogLevel.Error, context, ex);

    static void Write(LogLevel level, string message, Exception? ex)
    {
        var sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s.Write(level, message, ex); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}
