using System.Globalization;
using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Stumpvale.Platform;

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
    /// <remarks>Only warnings and errors unless <paramref name="verbose"/>: ordinary lines go to the file.</remarks>
    public static SerilogLogSink Console(bool verbose = false) => new(listener => new LoggerConfiguration()
        .MinimumLevel.Is(verbose ? LogEventLevel.Information : LogEventLevel.Warning)
        .WriteTo.Fallible(wt => wt.Console(outputTemplate: Template, formatProvider: CultureInfo.InvariantCulture,
            standardErrorFromLevel: LogEventLevel.Verbose), listener)
        .CreateLogger(), stackTraces: false, what: "the console log");

    /// <summary>Log lines appended to <c>stumpvale.log</c> in the folder; shared, so two game processes can write it.</summary>
    public static SerilogLogSink File(string dataFolder, TextWriter? stderr = null) => FileAt(Path.Combine(dataFolder, FileName), stderr);

    /// <remarks>The file is made for its owner only before Serilog opens it; a file rolled over during a run gets the
    /// usual rights inside the owner-only data folder and is narrowed at the next start.</remarks>
    internal static SerilogLogSink FileAt(string path, TextWriter? stderr = null)
    {
        OwnerOnlyFiles.Prepare(path);
        return OpenAt(path, stderr);
    }

    static SerilogLogSink OpenAt(string path, TextWriter? stderr) => new(listener => new LoggerConfiguration()
        .MinimumLevel.Information()
        .WriteTo.Fallible(wt => wt.File(path, outputTemplate: Template, formatProvider: CultureInfo.InvariantCulture,
            fileSizeLimitBytes: FileSizeLimit, rollOnFileSizeLimit: true, retainedFileCountLimit: 4, shared: true), listener)
        .CreateLogger(), stackTraces: true, what: $"the log file {path}", stderr);
}
