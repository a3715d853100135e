namespace Stumpvale.Server.Board;

/// <summary>The "Board" settings (settings file, environment as Board__Store, or the command line as --Board:Store).</summary>
public sealed class BoardOptions
{
    /// <summary>"sqlite" (one instance, board.db in the data folder), "redis" or "postgres" (instances sharing one board).</summary>
    public string Store { get; set; } = "sqlite";

    public static readonly string[] Stores = ["sqlite", "redis", "postgres"];

    /// <summary>
    /// The Redis server, host:port (a StackExchange.Redis configuration string); with Sentinel, the sentinels and the
    /// service name: "10.0.0.1:26379,10.0.0.2:26379,serviceName=stumpvale".
    /// </summary>
    public string Redis { get; set; } = "127.0.0.1:6379";

    /// <summary>
    /// Replicas that must hold a Redis write before it is answered (WAIT); 0 answers once the primary has it. A write
    /// the replicas did not confirm in <see cref="RedisAckTimeoutMs"/> is answered 503: it may or may not survive a
    /// failover, and the client's next try finds out which.
    /// </summary>
    public int RedisReplicaAcks { get; set; }
    public int RedisAckTimeoutMs { get; set; } = 1000;

    /// <summary>The PostgreSQL connection string of the board when Store is postgres.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>How long the start waits for the store to answer before it gives up with one line.</summary>
    public int StartTimeoutSeconds { get; set; } = 10;

    /// <summary>Start even when the store cannot be reached (not ready, and 503, until it answers).</summary>
    public bool StartWithoutStore { get; set; }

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

    /// <summary>
    /// How long the first writer in a board's line (see WriteTurns) has, after its last conflict, to come back with
    /// its next try before it loses its place; the writers behind it wait that long at most for it.
    /// </summary>
    public int TurnPatienceMs { get; set; } = 1000;

    /// <summary>The longest a write waits for its turn before it is answered 412 all the same (the client's own timeout is 10 s).</summary>
    public int TurnWaitMs { get; set; } = 5000;

    /// <summary>Seconds between keep-alive comments on an idle event stream.</summary>
    public int KeepAliveSeconds { get; set; } = 15;
}
