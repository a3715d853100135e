namespace Stumpvale.Platform;

/// <summary>
/// The outside services of the online half as game code reaches them: the realtime database, the social login,
/// the server's rank service, analytics and push messaging. The host sets them up; any may be absent (no board,
/// no login), and game code then logs and skips.
/// </summary>
public static class Online
{
    public static RealtimeDatabase? Database { get; private set; }
    public static ISocialLogin? Login { get; private set; }
    /// <summary>The server's rank service; absent on the embedded board, where the board's own positions serve.</summary>
    public static IRankService? Ranks { get; private set; }
    public static IAnalytics Analytics { get; private set; } = new NoAnalytics();
    public static IPushMessaging Messaging { get; private set; } = new NoMessaging();
    /// <summary>Whether the board can be reached: kept current by the board connection, so asking never waits.</summary>
    public static IBoardReachability? Reachability { get; private set; }
    /// <summary>What waits to go to the server, kept in the data folder; absent on the embedded board (nothing to send).</summary>
    public static Outbox? Outbox { get; private set; }
    /// <summary>The signed-in player's profile on the server; absent on the embedded board.</summary>
    public static HttpCloudProfile? Profiles { get; private set; }
    /// <summary>Notifications on the desktop, for a message that arrives while the window is not focused; none without a desktop.</summary>
    public static IDesktopNotifier? Notifier { get; private set; }

    /// <summary>The board can be reached now: always for the embedded board, as last found for a server, never without a board.</summary>
    public static bool IsBoardReachable => Database != null && (Reachability?.IsReachable ?? true);

    /// <summary>The server's verified matches (seeds, tickets, submissions, marks); absent on the embedded board.</summary>
    public static IMatchService? Matches { get; private set; }

    public static void UseMatches(IMatchService? matches) => Matches = matches;

    public static void Use(RealtimeDatabase? database, ISocialLogin? login, IRankService? ranks = null,
        IAnalytics? analytics = null, IPushMessaging? messaging = null, IBoardReachability? reachability = null, Outbox? outbox = null, HttpCloudProfile? profiles = null, IDesktopNotifier? notifier = null)
    {
        Profiles = profiles;
        Notifier = notifier;
        Database = database;
        Reachability = reachability;
        Outbox = outbox;
        Login = login;
        Ranks = ranks;
        Analytics = analytics ?? new NoAnalytics();
        Messaging = messaging ?? new NoMessaging();
    }

    /// <summary>Back to no services (a host that stops; tests).</summary>
    public static void Clear()
    {
        Use(null, null);
        UseMatches(null);
    }

    sealed class NoAnalytics : IAnalytics
    {
        public void SetCollectionEnabled(bool enabled) { }
        public void SetUserProperty(string name, string value) { }
        public void SetUserId(string id) { }
        public void LogEvent(string name, string parameter, string value) { }
    }

    sealed class NoMessaging : IPushMessaging
    {
        public event Action<PushMessage>? MessageReceived { add { } remove { } }
        public event Action<string>? TokenReceived { add { } remove { } }
        public void Subscribe(string topic) { }
    }
}

/// <summary>Analytics: collection switch, user property, user id, events with one text parameter.</summary>
public interface IAnalytics
{
    void SetCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetUserId(string id);
    void LogEvent(string name, string parameter, string value);
}

/// <summary>A received push message: its notification's title and body (either may be empty).</summary>
public sealed record PushMessage(string Title, string Body);

/// <summary>Push messaging: message and token handlers (called on a worker thread), topic subscription.</summary>
public interface IPushMessaging
{
    event Action<PushMessage>? MessageReceived;
    event Action<string>? TokenReceived;
    void Subscribe(string topic);
}

/// <summary>The signed-in player's place among every player who has a total, even off the top of the board.</summary>
public readonly record struct PlayerRank(long? Rank, long Count, long? Score);

/// <summary>The server's rank service. Tasks complete on worker threads; failures are <see cref="DatabaseException"/>s.</summary>
public interface IRankService
{
    /// <summary>
    /// Keeps <paramref name="total"/> as the player's best when it is higher, and answers the player's rank.
    /// <paramref name="requestId"/> (an outbox entry's id) lets the server know a resend of a report it already has.
    /// </summary>
    Task<PlayerRank> ReportAsync(long total, CancellationToken cancel = default, string? requestId = null);
    Task<PlayerRank> GetAsync(CancellationToken cancel = default);
}
