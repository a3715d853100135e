/*
 * Records log lines as level and text under one lock, so threads may write while others read.
 */
namespace Stumpvale.Platform;

/// <summary>Keeps every line in memory, for tests and the autoplay summary.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<LogEntry> _entries = new();
    /// <summary>
    /// Returns a copy, so a caller can loop over it while new lines arrive.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public void Write(LogLevel level, string message, Exception? exception)
    {
        // Only the exception's message is kept: "Save failed" with "Disk full" becomes "Save
        // failed: Disk full".
        lock (_entries) _entries.Add(new LogEntry(level, exception == null ? message : $"{message}: {exception.Message}"));
    }
    public void Clear() { lock (_entries) _entries.Clear(); }
    public bool Contains(string text) { lock (_entries) return _entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal)); }
}
