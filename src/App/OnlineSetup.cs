using Stumpvale.Game;
using Stumpvale.Game.Online;
using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>
/// Builds the online services of a run (the services set owns and closes them), from the settings: with no server (URL_DB empty) the board lives in board.db in the
/// data folder and the in-game panel makes a local identity; with one, the Stumpvale server keeps the board and
/// signs the player in through the system browser.
/// </summary>
public sealed class OnlineSetup
{
    public RealtimeDatabase? Database { get; }
    public ISocialLogin Login { get; }
    public IRankService? Ranks { get; }
    public IMatchService? Matches { get; }
    public LocalAnalytics Analytics { get; }

    public OnlineSetup(string dataDir, string serverUrl, int loginTimeoutSeconds, Func<string, bool> openUrl)
    {
        Analytics = new LocalAnalytics(dataDir);
        Uri? server = null;
        if (!string.IsNullOrWhiteSpace(serverUrl))
        {
            try { server = ServerUri(serverUrl); }
            catch (ArgumentException ex) { Log.Error($"URL_DB: {ex.Message}; playing on the board in the data folder"); }
        }
        if (server == null)
        {
            Login = new LocalSocialLogin(dataDir, LocalSignInPanel.Prompt);
            // Opened on a worker: the file's checks must not hold up the first frame.
            string board = Path.Combine(dataDir, SqliteRealtimeStore.FileName);
            Database = new RealtimeDatabase(new OpeningRealtimeStore(() => new SqliteRealtimeStore(board), "the board in " + dataDir));
            return;
        }
        var oidc = new OidcSocialLogin(new OidcSignInOptions
        {
            Authority = server,
            DataFolder = dataDir,
            LoginTimeout = TimeSpan.FromSeconds(Math.Clamp(loginTimeoutSeconds, 10, 3600)),
        }, openUrl);
        Login = oidc;
        Database = Open(() => RealtimeDatabase.OpenServer(server, oidc), server.ToString());
        try
        {
            Ranks = new HttpRankService(server, oidc);
            Matches = new HttpMatchService(server, oidc);
        }
        catch (ArgumentException ex) { Log.Warning($"No global ranks or verified matches: {ex.Message}"); }
    }

    /// <summary>The server's address as a URI: http or https, absolute. Throws <see cref="ArgumentException"/> otherwise.</summary>
    public static Uri ServerUri(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the server address must be an http or https URL, not \"{text}\"");
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    RealtimeDatabase? Open(Func<RealtimeDatabase> open, string where)
    {
        try
        {
            var db = open();
            Log.Info($"Leaderboard on {where}");
            return db;
        }
        catch (Exception ex) when (ex is DatabaseException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"The leaderboard cannot be opened ({where}): {ex.Message}");
            return null;
        }
    }
}
