using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.Extensions.Logging.Console;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Hosting;

/// <summary>
/// Log lines carry their time (ISO 8601, UTC) whichever console format the settings choose; the SQL the sign-in
/// runs is logged at Debug, not on every request at Information; and a start that fails is the one line Program
/// prints, not the host's stack trace.
/// </summary>
public static class ServerLogging
{
    public const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ";

    public static WebApplicationBuilder AddServerLogging(this WebApplicationBuilder builder)
    {
        builder.Services.Configure<JsonConsoleFormatterOptions>(o =>
        {
            o.TimestampFormat = TimestampFormat.TrimEnd();
            o.UseUtcTimestamp = true;
        });
        builder.Services.Configure<SimpleConsoleFormatterOptions>(o =>
        {
            o.TimestampFormat = TimestampFormat;
            o.UseUtcTimestamp = true;
            o.SingleLine = true;
        });
        builder.Services.ConfigureDbContext<SignInDbContext>(o => o.ConfigureWarnings(w => w.Log(
            (RelationalEventId.CommandExecuted, LogLevel.Debug),
            (RelationalEventId.DataReaderClosing, LogLevel.Trace),
            (RelationalEventId.DataReaderDisposing, LogLevel.Trace))));
        // "Hosting failed to start" carries the exception's stack; Program prints the reason as one line instead.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        return builder;
    }
}
