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
