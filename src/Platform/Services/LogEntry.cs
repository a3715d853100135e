/*
 * Pairs a line's level with its text, compared by value.
 */
namespace Stumpvale.Platform;

public readonly record struct LogEntry(LogLevel Level, string Message);
