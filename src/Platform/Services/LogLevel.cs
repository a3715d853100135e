/*
 * Grades log lines by severity; logged exceptions go out as Error.
 */
namespace Stumpvale.Platform;

public enum LogLevel { Info, Warning, Error }
