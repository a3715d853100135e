using System.Globalization;
using System.Text.Json.Nodes;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// On "PersistantObject": sends the finished matches that count on the server (a new best of a mode, the day's counted
/// daily challenge) through the outbox, as one more kind of what waits for the server: kept on disk before the first
/// try, sent in turn with the rest, and the ones left when the game closes go at its next start. The match's own
/// answers decide what becomes of its entry: the server has it (verified, or kept to be verified) and it leaves; the
/// server refuses it for good and it leaves with the reason; the server cannot take it now and it waits, at least as
/// long as the server's Retry-After asks. When the server takes one, the player's board records are written again,
/// so the board holds the total the match now verifies. Matches kept by earlier versions in "matches/unsent" move
/// into the outbox at the start.
/// </summary>
public sealed class MatchSubmitter : Component
{
    Outbox? _outbox;
    bool _wired;
    readonly object _gate = new();
    // The answer to the entry being sent: the outbox sends one at a time, and tells of the outcome once the entry has left.
    (string EntryId, SubmissionResult Result)? _answer;

    /// <summary>What the last send came to (for the log and tests).</summary>
    public SubmissionResult? LastResult { get; private set; }

    /// <summary>Matches still waiting for the server.</summary>
    public int Waiting => _outbox?.Pending().Count(e => e.Kind == OutboxKinds.Match) ?? 0;

    // A seed is kept ready for the next match from the moment the player is signed in, and again at each scene.
    protected override void OnEnable()
    {
        HandleFBLogin.OnUserLoggedIn += PrepareSeed;
        SceneManager.sceneLoaded += PrepareSeedAt;
    }

    protected override void OnDisable()
    {
        HandleFBLogin.OnUserLoggedIn -= PrepareSeed;
        SceneManager.sceneLoaded -= PrepareSeedAt;
    }

    static void PrepareSeed() => Platform.Online.Matches?.PrepareSeed();
    static void PrepareSeedAt(Scene _) => PrepareSeed();

    protected override void Start()
    {
        PrepareSeed();
        Wire();
    }

    // Once, at the first frame or the first match, whichever comes first.
    void Wire()
    {
        if (_wired) return;
        _wired = true;
        // Without the server's matches (the embedded board, a data folder this build must not write) nothing is sent.
        if (Platform.Online.Matches == null || Platform.Online.Outbox is not { } outbox) return;
        _outbox = outbox;
        outbox.Sent += OnSent;
        outbox.Refused += OnRefused;
        MoveUnsentIntoOutbox(outbox);
        outbox.Handle(OutboxKinds.Match, SendEntry);
    }

    protected override void OnDestroy()
    {
        if (_outbox == null) return;
        _outbox.Sent -= OnSent;
        _outbox.Refused -= OnRefused;
    }

    /// <summary>Keeps a finished match to send and sends it as soon as it can.</summary>
    public void Submit(byte[] record, string? seedToken, DateOnly? day, int score)
    {
        Wire();
        var match = new UnsentMatch(UnsentMatches.IdOf(record), record, seedToken, day, score, WallClock.UtcNow);
        if (_outbox != null)
        {
            try
            {
                _outbox.Add(OutboxKinds.Match, PayloadOf(match));
                return;
            }
            catch (Exception ex) when (ex is DatabaseException or ObjectDisposedException)
            {
                Log.Warning($"The match could not be kept for the server ({ex.Message}); it is sent once, now");
            }
        }
        else Log.Warning("No outbox keeps the match for the server; it is sent once, now");
        if (Platform.Online.Matches is not { } server) return;
        _ = Task.Run(async () =>
        {
            SubmissionResult result;
            try { result = await MatchSubmission.SendAsync(server, match).ConfigureAwait(false); }
            catch (Exception ex) { result = SubmissionResult.Retry(ex.Message, TimeSpan.Zero); }
            MainThread.Post(() => Settle(match, result));
        });
    }

    // Earlier versions kept each match in a file of its own: each goes into the outbox (on disk there first), then its
    // file leaves. A game stopped in between sends it twice, and the server knows the second by its id.
    void MoveUnsentIntoOutbox(Outbox outbox)
    {
        string dataFolder;
        try { dataFolder = Application.persistentDataPath; }
        catch (InvalidOperationException) { return; }
        if (string.IsNullOrEmpty(dataFolder)) return;
        var unsent = new UnsentMatches(UnsentMatches.PathIn(dataFolder));
        var waiting = unsent.All();
        foreach (var (file, match) in waiting)
        {
            try { outbox.Add(OutboxKinds.Match, PayloadOf(match)); }
            catch (Exception ex) when (ex is DatabaseException or ObjectDisposedException)
            {
                Log.Warning($"The matches kept in {unsent.Folder} could not move into the outbox ({ex.Message}); they stay for the next start");
                return;
            }
            unsent.Remove(file);
        }
        if (waiting.Count > 0) Log.Info($"{waiting.Count} match(es) kept in {unsent.Folder} moved into the outbox");
    }

    static string PayloadOf(UnsentMatch m) => new JsonObject
    {
        ["record"] = Convert.ToBase64String(m.Record),
        ["seed"] = m.SeedToken,
        ["day"] = m.Day is { } d ? DailyChallenge.DayText(d) : null,
        ["score"] = m.Score,
    }.ToJsonString();

    /// <summary>The match an entry holds; null when the entry is not one (the outbox is a file in the data folder).</summary>
    static UnsentMatch? MatchOf(OutboxEntry entry)
    {
        if (OutboxKinds.BodyOf(entry) is not { } p || OutboxKinds.Text(p, "record") is not { Length: > 0 } text
            || OutboxKinds.Number(p, "score") is not long score || score is < 0 or > int.MaxValue)
            return null;
        byte[] record;
        try { record = Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
        DateOnly? day = null;
        if (OutboxKinds.Text(p, "day") is { } dayText)
        {
            if (!DateOnly.TryParseExact(dayText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return null;
            day = d;
        }
        return new UnsentMatch(UnsentMatches.IdOf(record), record, OutboxKinds.Text(p, "seed"), day, (int)score, entry.Created);
    }

    // On the outbox's worker: the match's answer, as the outbox's.
    async Task<OutboxResult> SendEntry(OutboxEntry entry, CancellationToken cancel)
    {
        if (MatchOf(entry) is not { } match) return OutboxResult.Refused("not a match record");
        if (Platform.Online.Matches is not { } server) return OutboxResult.Retry(new DatabaseException("the server's matches are not set up in this run", true));
        var result = await MatchSubmission.SendAsync(server, match, cancel).ConfigureAwait(false);
        switch (result.Outcome)
        {
            case SubmissionOutcome.Accepted or SubmissionOutcome.Kept:
                lock (_gate) _answer = (entry.Id, result);
                return OutboxResult.Sent;
            case SubmissionOutcome.Refused:
                lock (_gate) _answer = (entry.Id, result);
                return OutboxResult.Refused(result.Reason ?? "refused");
            default:
                MainThread.Post(() => Settle(match, result));
                // Only the server's own Retry-After holds the entry back; a wait of the game's choosing is the outbox's backoff.
                return OutboxResult.Retry(new DatabaseException(result.Reason ?? "not taken now", true,
                    retryAfter: result.ServerAsked ? result.RetryAfter : null));
        }
    }

    // On the outbox's worker, once the entry has left the outbox.
    void OnSent(OutboxEntry entry) => Answered(entry);
    void OnRefused(OutboxEntry entry, string reason) => Answered(entry, reason);

    void Answered(OutboxEntry entry, string? refusal = null)
    {
        if (entry.Kind != OutboxKinds.Match || MatchOf(entry) is not { } match) return;
        SubmissionResult result;
        lock (_gate)
        {
            result = _answer is { } a && a.EntryId == entry.Id ? a.Result
                : refusal != null ? SubmissionResult.Refused(refusal) : new SubmissionResult(SubmissionOutcome.Kept);
            _answer = null;
        }
        MainThread.Post(() => Settle(match, result));
    }

    void Settle(UnsentMatch match, SubmissionResult result)
    {
        LastResult = result;
        string what = $"The match (score {match.Score}{(match.Day is { } d ? ", daily challenge of " + DailyChallenge.DayText(d) : "")})";
        switch (result.Outcome)
        {
            case SubmissionOutcome.Accepted or SubmissionOutcome.Kept:
                Log.Info($"{what} was sent: {result}");
                WriteBoardsAgain(match);
                break;
            case SubmissionOutcome.Refused:
                Log.Warning($"{what} is not counted by the server: {result.Reason}");
                break;
            default:
                Log.Info($"{what} waits for the server: {result}");
                break;
        }
    }

    // The boards keep at most what the player's verified matches allow: now that one more is there, write again.
    void WriteBoardsAgain(UnsentMatch match)
    {
        if (IsDestroyed || !GameConstants.IsFBLinked || GameConstants.UserID == "Blank") return;
        gameObject.SendMessage(nameof(HandleLB.WM_SetLB));
        if (match.Day is { } day && day == DailyChallenge.Today)
            _ = DailyBoard.Submit(day, match.Score, GameConstants.UserID, GameConstants.UserName, GameConstants.UserEmail);
    }
}
