using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Stumpvale.Server.Tests.Board;

/// <summary>Every log line of a test server, for asserting that a refusal was logged.</summary>
sealed class LogRecorder : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string category) => new Logger(this);
    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    public void Dispose() { }

    sealed class Logger(LogRecorder owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => level >= LogLevel.Information;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? ex, Func<TState, Exception?, string> format) =>
            owner.Lines.Enqueue($"{level}: {format(state, ex)}");
    }
}
