using System.Globalization;
using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>The last lines of the log, kept in memory for a crash report (the file may be out of reach by then).</summary>
public sealed class RecentLogLines : ILogSink
{
    public const int Capacity = 60;
    readonly string[] _lines = new string[Capacity];
    int _next, _count;
    readonly object _gate = new();

    public void Write(LogLevel level, string message, Exception? exception) => Write(level, message, exception, DateTimeOffset.Now);

    public void Write(LogLevel level, string message, Exception? exception, DateTimeOffset loggedAt)
    {
        string tag = level switch { LogLevel.Warning => "WRN", LogLevel.Error => "ERR", _ => "INF" };
        string line = string.Create(CultureInfo.InvariantCulture, $"{loggedAt.ToLocalTime():yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}");
        if (exception != null) line += $": {exception.GetType().Name}: {exception.Message}";
        lock (_gate)
        {
            _lines[_next] = line;
            _next = (_next + 1) % Capacity;
            if (_count < Capacity) _count++;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var all = new string[_count];
                for (int i = 0; i < _count; i++) all[i] = _lines[(_next - _count + i + Capacity) % Capacity];
                return all;
            }
        }
    }

    /// <summary>The last error logged, or null.</summary>
    public string? LastError => Lines.LastOrDefault(l => l.Contains(" [ERR] ", StringComparison.Ordinal));
}
