namespace Stumpvale.Platform;

/// <summary>Receives log lines; the host adds the console and file sinks, tests a recorder.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, Exception? exception);

    /// <summary>A line logged earlier (the log thread hands it on) with the time it was logged; an output that
    /// stamps its own lines keeps that time.</summary>
    void Write(LogLevel level, string message, Exception? exception, DateTimeOffset loggedAt) => Write(level, message, exception);
}
