namespace Stumpvale.Server.Board;

/// <summary>The "Board" settings (settings file, environment as Board__Store, or the command line as --Board:Store).</summary>
public sealed class BoardOptions
{
    /// <summary>"sqlite" (one instance, board.db in the data folder) or "redis" (instances sharing one board).</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>The Redis server, host:port (a StackExchange.Redis configuration string).</summary>
    public string Redis { get; set; } = "127.0.0.1:6379";

    /// <summary>Largest request body accepted on a write, in bytes; a full board of long names is well under it.</summary>
    public int MaxBodyBytes { get; set; } = 256 * 1024;

    /// <summary>Writes a player may make per second in the long run, and at once after a pause.</summary>
    public int WritesPerSecond { get; set; } = 2;
    public int WriteBurst { get; set; } = 30;

    /// <summary>
    /// Minutes after midnight (UTC) in which the day before's daily board still takes writes, so a match that ends
    /// just after midnight counts; 0 to 1440.
    /// </summary>
    public int DailyGraceMinutes { get; set; } = 30;

    /// <summary>Seconds between keep-alive comments on an idle event stream.</summary>
    public int KeepAliveSeconds { get; set; } = 15;
}
