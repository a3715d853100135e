using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Stumpvale.Platform;

/// <summary>
/// A log sink over a Serilog logger; disposing it flushes and closes the logger's outputs. When its output fails (a
/// full disk, a closed console) it says so once on standard error, leaves the platform log and writes nothing more:
/// the game goes on without it.
/// </summary>
public sealed class SerilogLogSink : ILogSink, IDisposable
{
    // Serilog's failure callback, kept out of the public type so game code never sees Serilog.
    sealed class Listener(SerilogLogSink owner) : ILoggingFailureListener
    {
        public void OnLoggingFailed(object sender, LoggingFailureKind kind, string message, IReadOnlyCollection<LogEvent>? events, Exception? exception)
        {
            // A temporary failure is one the sink works round itself (a locked file: it opens the next in sequence).
            if (kind != LoggingFailureKind.Temporary) owner.Fail(exception?.Message ?? message);
        }
    }

    Logger _logger = null!;
    readonly bool _stackTraces;
    readonly string _what;
    readonly TextWriter _stderr;
    volatile bool _failed;

    internal SerilogLogSink(Func<ILoggingFailureListener, Logger> build, bool stackTraces, string what, TextWriter? stderr = null)
    {
        _stackTraces = stackTraces;
        _what = what;
        _stderr = stderr ?? System.Console.Error;
        _logger = build(new Listener(this));
    }

    /// <summary>True once the output has failed and the sink has dropped out.</summary>
    public bool Failed => _failed;

    void Fail(string why)
    {
        if (_failed) return;
        _failed = true;
        Log.RemoveSink(this);
        try { _stderr.WriteLine($"stumpvale: {_what} cannot be written ({why.ReplaceLineEndings(" ")}); the game goes on without it"); }
        catch (Exception) { }
    }

    public void Write(LogLevel level, string message, Exception? exception) => Write(level, message, exception, DateTimeOffset.Now);

    public void Write(LogLevel level, string message, Exception? exception, DateTimeOffset at)
    {
        if (_failed) return;
        // The message goes in as a property, never as the template, so braces in it are printed as they are.
        bool brief = exception != null && !_stackTraces;
        string template = brief ? "{Line:l}: {Error:l}" : "{Line:l}";
        object[] values = brief ? [message, $"{exception!.GetType().Name}: {exception.Message}"] : [message];
        if (!_logger.BindMessageTemplate(template, values, out var parsed, out var properties)) return;
        _logger.Write(new LogEvent(at.ToLocalTime(), ToSerilog(level), brief ? null : exception, parsed, properties));
    }

    static LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        _ => LogEventLevel.Information,
    };

    public void Dispose()
    {
        // Closing flushes what is buffered: a disk that filled up fails here too, and that must not end the run.
        try { _logger.Dispose(); }
        catch (Exception ex) { Fail(ex.Message); }
    }
}
