using System.Globalization;
using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Stumpvale.Platform;

/// <summary>A log sink over a Serilog logger; disposing it flushes and closes the logger's outputs.</summary>
public sealed class SerilogLogSink : ILogSink, IDisposable
{
    readonly Logger _logger;
    readonly bool _stackTraces;

    internal SerilogLogSink(Logger logger, bool stackTraces)
    {
        _logger = logger;
        _stackTraces = stackTraces;
    }

    public void Write(LogLevel level, string message, Exception? exception)
    {
        // The message goes in as a property, never as the template, so braces in it are printed as they are.
        if (exception != null && !_stackTraces)
            _logger.Write(ToSerilog(level), "{Line:l}: {Error:l}", message, $"{exception.GetType().Name}: {exception.Message}");
        else
            _logger.Write(ToSerilog(level), exception, "{Line:l}", message);
    }

    static LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        _ => LogEventLevel.Information,
    };

    public void Dispose() => _logger.Dispose();
}

/// <summary>The platform log's outputs: the console and the file <see cref="FileName"/> in the data folder.</summary>
public static class FileLogSinks
{
    public const string FileName = "stumpvale.log";
    const string Template = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}{Exception}";
    const long FileSizeLimit = 8L * 1024 * 1024;

    /// <summary>
    /// Log lines to standard error, so standard output stays free for what the program prints. An exception shows
    /// as one line here; its stack trace goes to the file.
    /// </summary>
    public static SerilogLogSink Console() => new(new LoggerConfiguration()
        .MinimumLevel.Information()
        .WriteTo.Console(outputTemplate: Template, formatProvider: CultureInfo.InvariantCulture,
            standardErrorFromLevel: LogEventLevel.Verbose)
        .CreateLogger(), stackTraces: false);

    /// <summary>Log lines appended to <c>stumpvale.log</c> in the folder; shared, so two game processes can write it.</summary>
    public static SerilogLogSink File(string dataFolder) => new(new LoggerConfiguration()
        .MinimumLevel.Information()
        .WriteTo.File(Path.Combine(dataFolder, FileName), outputTemplate: Template, formatProvider: CultureInfo.InvariantCulture,
            fileSizeLimitBytes: FileSizeLimit, rollOnFileSizeLimit: true, retainedFileCountLimit: 4, shared: true)
        .CreateLogger(), stackTraces: true);
}
