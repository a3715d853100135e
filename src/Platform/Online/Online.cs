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
    /// <summary>The server's verified matches (seeds, tickets, submissions, marks); absent on the embedded board.</summary>
    public static IMatchService? Matches { get; private set; }

    public static void UseMatches(IMatchService? matches) => Matches = matches;

    public static void Use(RealtimeDatabase? database, ISocialLogin? login, IRankService? ranks = null,
        IAnalytics? analytics = null, IPushMessaging? messaging = null)
    {
        Database = database;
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
    /// <summary>Keeps <paramref name="total"/> as the player's best when it is higher, and answers the player's rank.</summary>
    Task<PlayerRank> ReportAsync(long total, CancellationToken cancel = default);
    Task<PlayerRank> GetAsync(CancellationToken cancel = default);
}
