using System.Globalization;
using System.Text.Json.Nodes;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The leaderboard service on "PersistantObject": reads the board "FBLeaders" into <see cref="HighScores"/> through a
/// value listener and writes the player's total into it with a transaction. One instance for the whole run.
/// <para>Threads: the value listener and the transaction function run on the database's worker; the continuations
/// after the dependency check and the transaction on task workers. Deliveries are handed to the main loop before
/// <see cref="HighScores"/> is replaced or <see cref="OnLBLoaded"/> raised, so the screen only ever sees finished
/// lists; the restored total reaches the profile through <see cref="isScorePresent"/> and the per-frame step.</para>
/// </summary>
public class HandleLB : Component
{
    public const string BoardKey = "FBLeaders";

    public string URL_DB = "";
    public static event LoadLeaderBoard? OnLBLoaded;
    public static event LoadLeaderBoard? OnPlayerScoreAdded;
    public List<Scores> HighScores = new();
    public List<string> LeaderBoard = new();
    public const int LeaderBoardSize = 100;
    public bool IsPlayerPresent;
    public string playerID = "", playerName = "", playerEmail = "";
    long _playerScore;
    public long playerScore { get => Interlocked.Read(ref _playerScore); set => Interlocked.Exchange(ref _playerScore, value); }
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public string topic = "TestTopic";
    public JsonObject? lowestEntry;
    public JsonObject? oldEntry;
    public static string verNo = "";
    int _isScorePresent;
    public int isScorePresent { get => Volatile.Read(ref _isScorePresent); set => Volatile.Write(ref _isScorePresent, value); }

    /// <summary>The player's place among all players with a total, from the server's rank service; null until known or without one.</summary>
    public PlayerRank? GlobalRank { get; private set; }

    ListenerHandle? _listener;
    int _rankInFlight;

    /// <summary>The board's listener lost its source and is reconnecting (it does so by itself); false again at its next delivery.</summary>
    public bool IsBoardLost { get; private set; }

    /// <summary>When the rows in <see cref="HighScores"/> were received from the board; null before any (or from the embedded board's file).</summary>
    public DateTimeOffset? BoardReceivedAt { get; private set; }

    /// <summary>The last board received from a server, kept beside the outbox so an offline start shows it.</summary>
    public const string BoardCacheFile = "board-cache.json";

    /// <summary>The database address in use: <see cref="URL_DB"/>, or the one the app's options carry (<c>--server</c>).</summary>
    public string DatabaseAddress { get; private set; } = "";

    /// <summary>
    /// A message published on the topic (on the messaging worker). Its notification part is shown to the player: in
    /// the game's banner, and as a desktop notification when the window is not focused.
    /// </summary>
    public virtual void OnMessageReceived(object? sender, PushMessage e)
    {
        string title = e.Title, body = e.Body;
        if (title.Length == 0 && body.Length == 0) return;
        MainThread.Post(() => ShowMessage(title, body));
    }

    internal void ShowMessage(string title, string body)
    {
        if (IsDestroyed) return;
        Notices.Enqueue(title.Length == 0 ? body : body.Length == 0 ? title : title + ": " + body);
        if (!Application.isFocused) Platform.Online.Notifier?.Notify(title.Length == 0 ? "Stumpvale" : title, body);
    }

    /// <summary>Sets the analytics user id to the player's name. No part of the game calls it.</summary>
    public static void SetFBUserID() => Platform.Online.Analytics.SetUserId(GameConstants.UserName);

    /// <summary>Logs the analytics event <paramref name="str"/> with one parameter <paramref name="param"/> = the version. No part of the game calls it.</summary>
    public static void GALogScreen(string str, string param) => Platform.Online.Analytics.LogEvent(str, param, verNo);

    public virtual void OnTokenReceived(object? sender, string token) { }

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    void OnSceneLoaded(Scene scene) => OnLBLoaded?.Invoke();

    protected override void Start()
    {
        verNo = Application.version;
        LeaderBoard = new List<string> { "Firebase Top " + LeaderBoardSize.ToString(CultureInfo.InvariantCulture) + " Scores" };
        CheckDependenciesAsync().ContinueWith(t => DependencyResult(t.Result), TaskScheduler.Default);
        SetPlayerDetails();
        WireOutbox();
        LoadBoardCache();
    }

    // A server's board as last received, for a start with the server out of reach; the listener replaces it. It is
    // kept beside the outbox: in the data folder, or in the run's own folder when the data folder must not be written.
    void LoadBoardCache()
    {
        if (Platform.Online.Outbox is not { } outbox) return;
        string path = Path.Combine(outbox.Folder, BoardCacheFile);
        try
        {
            if (!File.Exists(path) || JsonNode.Parse(File.ReadAllText(path)) is not JsonObject cache) return;
            if (!DateTimeOffset.TryParse((string?)cache["received"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)) return;
            var rows = new List<Scores>();
            if (cache["rows"] is JsonArray list)
                foreach (var r in list)
                    if (r is JsonObject o) rows.Add(new Scores((string?)o["score"] ?? "", (string?)o["name"] ?? "", (string?)o["id"] ?? ""));
            HighScores = rows;
            BoardReceivedAt = at;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Warning($"The last board received ({path}) could not be read: {ex.Message}");
        }
    }

    void SaveBoardCache()
    {
        if (Platform.Online.Outbox is not { } outbox || BoardReceivedAt is not { } at) return;
        var rows = new JsonArray();
        foreach (var r in HighScores) rows.Add((JsonNode)new JsonObject { ["score"] = r.score, ["name"] = r.name, ["id"] = r.id });
        string text = new JsonObject { ["received"] = at.ToString("O", CultureInfo.InvariantCulture), ["rows"] = rows }.ToJsonString();
        string path = Path.Combine(outbox.Folder, BoardCacheFile);
        try { OwnerOnlyFiles.WriteAllText(path, text); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"The board received is not kept for an offline start ({ex.Message})"); }
    }

    /// <summary>Texts the game shows the player about the online half (a late daily match, a message on the topic), oldest first.</summary>
    public readonly Queue<string> Notices = new();

    /// <summary>Raised on the main loop when a daily match in the outbox came too late for its day's board.</summary>
    public static event Action<DateOnly>? OnDailyTooLate;

    // The outbox's senders of what the board needs: the player's record, the best total and the day's score.
    void WireOutbox()
    {
        var outbox = Platform.Online.Outbox;
        if (outbox == null) return;
        outbox.Refused += OnRefused;
        outbox.Handle(OutboxKinds.Board, SendBoardEntry);
        outbox.Handle(OutboxKinds.Best, SendBest);
        outbox.Handle(OutboxKinds.Daily, DailyBoard.Send);
    }

    void OnRefused(OutboxEntry entry, string reason)
    {
        if (entry.Kind != OutboxKinds.Daily || reason != DailyBoard.TooLate) return;
        var p = OutboxKinds.BodyOf(entry);
        if (p == null || !DateOnly.TryParseExact(OutboxKinds.Text(p, "day"), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return;
        int score = (int)Math.Clamp(OutboxKinds.Number(p, "score") ?? 0, 0, int.MaxValue);
        MainThread.Post(() =>
        {
            if (IsDestroyed) return;
            Match.DailyHistory.MarkTooLate(day, score);
            Notices.Enqueue("Your daily challenge of " + Match.DailyChallenge.DayText(day) + " (" + score.ToString(CultureInfo.InvariantCulture)
                + ") came too late for that day's board. It stays in your history.");
            OnDailyTooLate?.Invoke(day);
        });
    }

    // On a worker: the board's transaction for a record the outbox kept.
    async Task<OutboxResult> SendBoardEntry(OutboxEntry entry, CancellationToken cancel)
    {
        var db = Platform.Online.Database;
        if (db == null || OutboxKinds.BodyOf(entry) is not { } p || OutboxKinds.Text(p, "id") is not { Length: > 0 } id
            || OutboxKinds.Number(p, "score") is not long score)
            return OutboxResult.Refused("no board, or not a board record");
        playerID = id;
        playerName = OutboxKinds.Text(p, "name") ?? "";
        playerEmail = OutboxKinds.Text(p, "email") ?? "";
        playerScore = score;
        try { await db.Child(BoardKey).RunTransaction(AddScoreTransaction).ConfigureAwait(false); }
        catch (DatabaseException ex) { return OutboxKinds.OutcomeOf(ex); }
        catch (InvalidDataException ex) { return OutboxResult.Refused(ex.Message); }
        OnPlayerScoreAdded?.Invoke();
        return OutboxResult.Sent;
    }

    // On a worker: the best total, with the entry's id, so a resend after a lost answer is known to the server.
    async Task<OutboxResult> SendBest(OutboxEntry entry, CancellationToken cancel)
    {
        var ranks = Platform.Online.Ranks;
        if (ranks == null) return OutboxResult.Sent;
        if (OutboxKinds.BodyOf(entry) is not { } p || OutboxKinds.Number(p, "score") is not long total) return OutboxResult.Refused("not a best total");
        PlayerRank rank;
        try { rank = await ranks.ReportAsync(total, cancel, entry.Id).ConfigureAwait(false); }
        catch (DatabaseException ex) { return OutboxKinds.OutcomeOf(ex); }
        MainThread.Post(() => { GlobalRank = rank; OnRankChanged?.Invoke(); });
        return OutboxResult.Sent;
    }

    /// <summary>The cloud platform's check: the services the board needs are set up.</summary>
    static Task<DependencyStatus> CheckDependenciesAsync() =>
        Task.Run(() => Platform.Online.Database != null ? DependencyStatus.Available : DependencyStatus.UnavailableMissing);

    void DependencyResult(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status == DependencyStatus.Available) InitializeFirebase();
        else Log.Error("Could not resolve all Firebase dependencies: " + status);
    }

    void InitializeFirebase()
    {
        // The default address is URL_DB; the app's options (the command line's --server) carry one that wins. The host
        // has opened the database at the winner already (empty: the embedded board in the data folder).
        DatabaseAddress = URL_DB;
        string configured = Platform.Online.Database?.Address ?? "";
        if (configured.Length > 0 && configured != URL_DB) DatabaseAddress = configured;
        Log.Info("Leaderboard database: " + (DatabaseAddress.Length == 0 ? "the board in the data folder" : DatabaseAddress));
        if (URL_DB.Length > 0 && configured.Length == 0) Log.Warning($"URL_DB is {URL_DB}, but the board in the data folder is in use (the address could not be used)");
        var analytics = Platform.Online.Analytics;
        analytics.SetCollectionEnabled(true);
        analytics.SetUserProperty("sign_up_method", "WMLogin");
        Log.Info("Firebase INit");
        var messaging = Platform.Online.Messaging;
        messaging.MessageReceived += m => OnMessageReceived(messaging, m);
        messaging.TokenReceived += t => OnTokenReceived(messaging, t);
        messaging.Subscribe(topic);
        GetScore();
    }

    public void GetScore()
    {
        Log.Info("Get Score Called");
        var db = Platform.Online.Database;
        if (db == null) return;
        _listener = db.Child(BoardKey).OrderByChild("score").AddValueListener(HandleValueChanged);
    }

    // On the database's worker: the delivery is handed to the main loop whole.
    void HandleValueChanged(ValueChange change) => MainThread.Post(() => ApplyDelivery(change));

    internal void ApplyDelivery(ValueChange change)
    {
        if (IsDestroyed) return;
        Log.Info("Value Changed Get Score Called");
        if (change.Error != null)
        {
            Log.Error(change.Error.Message);
            IsBoardLost = true;
            return;
        }
        IsBoardLost = false;
        if (LeaderBoard.Count > 1) LeaderBoard.RemoveRange(1, LeaderBoard.Count - 1);
        HighScores = new List<Scores>();
        var snapshot = change.Snapshot;
        if (snapshot == null || snapshot.ChildrenCount == 0) return;
        foreach (var child in snapshot.Children)
        {
            var score = child.Child("score").Value;
            if (score == null)
            {
                Log.Error("Bad data in sample.  Did you forget to call SetEditorDatabaseUrl with your project id?");
                break;
            }
            HighScores.Add(new Scores(TextOf(score), TextOf(child.Child("name").Value), TextOf(child.Child("id").Value)));
        }
        BoardReceivedAt = WallClock.UtcNow;
        SaveBoardCache();
        OnLBLoaded?.Invoke();
        RefreshRank(null);
    }

    static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };

    public List<Scores> WM_GetLB() => HighScores;

    public void WM_SetLB()
    {
        SetPlayerDetails();
        AddScore();
    }

    public void SetPlayerDetails()
    {
        playerName = GameConstants.UserName;
        playerEmail = GameConstants.UserEmail;
        playerScore = GameConstants.TotalScores;
        playerID = GameConstants.UserID;
    }

    public void AddScore()
    {
        if (string.IsNullOrEmpty(playerName)) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Attempting to add score {0} {1}", playerName, playerScore));
        if (Platform.Online.Outbox is { } outbox)
        {
            // Kept on disk before the first try: a server that does not answer, or a game killed now, loses nothing.
            var record = new JsonObject { ["score"] = playerScore, ["name"] = playerName, ["email"] = playerEmail, ["id"] = playerID };
            try
            {
                outbox.Add(OutboxKinds.Board, record.ToJsonString());
                outbox.Add(OutboxKinds.Best, new JsonObject { ["score"] = playerScore }.ToJsonString());
                return;
            }
            catch (DatabaseException ex) { Log.Error(ex.Message + "; the score is sent now"); }
        }
        var db = Platform.Online.Database;
        if (db == null)
        {
            Log.Warning("No leaderboard database is set up; the score is not sent");
            return;
        }
        Task<TransactionOutcome> task;
        try { task = db.Child(BoardKey).RunTransaction(AddScoreTransaction); }
        catch (Exception ex) when (ex is ObjectDisposedException or DatabaseException)
        {
            Log.Info(ex.ToString());
            return;
        }
        task.ContinueWith(t =>
        {
            if (t.Exception != null) Log.Info(t.Exception.InnerException?.ToString() ?? t.Exception.ToString());
            else OnPlayerScoreAdded?.Invoke();
            RefreshRank(playerScore);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// One run of the score transaction, on the database's worker, on the freshest board it knows. Each run starts
    /// afresh: a mark left by an earlier run would let a pushed-off player be appended without a removal.
    /// </summary>
    public TransactionResult AddScoreTransaction(JsonNode? current)
    {
        IsPlayerPresent = false;
        oldEntry = null;
        lowestEntry = null;
        JsonArray list;
        int received;
        switch (current)
        {
            case null: list = new JsonArray(); received = 0; break;
            case JsonArray a: list = a; received = a.Count; break;
            default:
                // The service only ever stores a list; something else there is not ours to overwrite.
                Log.Warning($"\"{BoardKey}\" holds something other than a list; the score is not written");
                return TransactionResult.Abort();
        }

        long lowest = long.MaxValue, stored = 0;
        foreach (var element in list)
        {
            if (element is not JsonObject record) continue;
            long s = ScoreOf(record);
            string? d = IdOf(record);
            if (s < lowest) { lowestEntry = record; lowest = s; }
            if (d == playerID)
            {
                if (s > playerScore) { playerScore = s; isScorePresent = 1; }
                IsPlayerPresent = true;
                oldEntry = record;
                stored = s;
            }
        }

        long p = playerScore;
        var entry = new JsonObject { ["score"] = p, ["name"] = playerName, ["email"] = playerEmail, ["id"] = playerID };
        if (IsPlayerPresent)
        {
            if (p < lowest) return TransactionResult.Abort();
            if (p > stored) { list.Remove(oldEntry); list.Add((JsonNode)entry); }
            return TransactionResult.Success(list);
        }
        if (received < LeaderBoardSize)
        {
            list.Add((JsonNode)entry);
            return TransactionResult.Success(list);
        }
        // A full board takes a newcomer only in place of a lower score.
        if (p < lowest) return TransactionResult.Abort();
        list.Remove(lowestEntry);
        list.Add((JsonNode)entry);
        return TransactionResult.Success(list);
    }

    static long ScoreOf(JsonObject record)
    {
        if (record["score"] is JsonValue v && v.TryGetValue<long>(out long s)) return s;
        throw new InvalidDataException($"A leaderboard record has no whole-number \"score\": {record.ToJsonString()}");
    }

    static string? IdOf(JsonObject record)
    {
        if (!record.TryGetPropertyValue("id", out var id)) throw new InvalidDataException($"A leaderboard record has no \"id\": {record.ToJsonString()}");
        if (id is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw new InvalidDataException($"A leaderboard record's \"id\" is not a text: {record.ToJsonString()}");
    }

    protected override void Update()
    {
        if (Interlocked.CompareExchange(ref _isScorePresent, 2, 1) == 1)
            GameConstants.TotalScores = (int)Math.Clamp(playerScore, int.MinValue, int.MaxValue);
    }

    // Asks the server where the player stands among everyone (reporting a total when one is given); one at a time.
    void RefreshRank(long? total)
    {
        var ranks = Platform.Online.Ranks;
        if (ranks == null || string.IsNullOrEmpty(playerID) || Interlocked.Exchange(ref _rankInFlight, 1) == 1) return;
        var ask = total is long t ? ranks.ReportAsync(t) : ranks.GetAsync();
        ask.ContinueWith(r =>
        {
            Volatile.Write(ref _rankInFlight, 0);
            if (r.Exception != null) { Log.Info("Rank not read: " + r.Exception.InnerException?.Message); return; }
            var rank = r.Result;
            MainThread.Post(() => { GlobalRank = rank; OnRankChanged?.Invoke(); });
        }, TaskScheduler.Default);
    }

    /// <summary>Raised on the main loop when <see cref="GlobalRank"/> changes.</summary>
    public static event Action? OnRankChanged;

    // Lives for the whole run; only an engine that shuts down (a host that ends, a test) destroys it.
    protected override void OnDestroy()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        _listener?.Dispose();
        if (Platform.Online.Outbox is { } outbox) outbox.Refused -= OnRefused;
    }
}
