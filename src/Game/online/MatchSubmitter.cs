using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// On "PersistantObject": sends the finished matches that count on the server (a new best of a mode, the day's counted
/// daily challenge), one at a time, oldest first, each kept in <see cref="UnsentMatches"/> until the server has it or
/// refuses it for good. A match the server cannot take now waits the time it asks (Retry-After) and goes again; the
/// ones left when the game closes go at its next start. When the server takes one, the player's board records are
/// written again, so the board holds the total the match now verifies.
/// </summary>
public sealed class MatchSubmitter : Component
{
    UnsentMatches? _unsent;
    DateTimeOffset _nextTry = DateTimeOffset.MaxValue;
    Task? _sending;

    /// <summary>What the last send came to (for the log and tests).</summary>
    public SubmissionResult? LastResult { get; private set; }

    /// <summary>Matches still waiting for the server.</summary>
    public int Waiting => _unsent?.All().Count ?? 0;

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
        string dataFolder;
        try { dataFolder = Application.persistentDataPath; }
        catch (InvalidOperationException) { return; }
        if (string.IsNullOrEmpty(dataFolder)) return;
        _unsent = new UnsentMatches(UnsentMatches.PathIn(dataFolder));
        if (_unsent.All().Count > 0) _nextTry = WallClock.UtcNow;
        PrepareSeed();
    }

    /// <summary>Keeps a finished match to send and sends it as soon as it can.</summary>
    public void Submit(byte[] record, string? seedToken, DateOnly? day, int score)
    {
        if (_unsent == null) Start();
        if (_unsent == null) return;
        try { _unsent.Add(record, seedToken, day, score); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The match could not be kept for the server ({ex.Message}); it is sent once, now");
            _ = Send(new UnsentMatch("", record, seedToken, day, score, WallClock.UtcNow), kept: false);
            return;
        }
        _nextTry = WallClock.UtcNow;
    }

    protected override void Update()
    {
        if (_sending is { IsCompleted: false } || WallClock.UtcNow < _nextTry || _unsent == null) return;
        if (Platform.Online.Matches == null) { _nextTry = DateTimeOffset.MaxValue; return; }
        var next = _unsent.All().FirstOrDefault();
        if (next == null) { _nextTry = DateTimeOffset.MaxValue; return; }
        _nextTry = DateTimeOffset.MaxValue;
        _sending = Send(next, kept: true);
    }

    Task Send(UnsentMatch match, bool kept)
    {
        var server = Platform.Online.Matches!;
        return Task.Run(async () =>
        {
            SubmissionResult result;
            try { result = await MatchSubmission.SendAsync(server, match).ConfigureAwait(false); }
            catch (Exception ex) { result = SubmissionResult.Retry(ex.Message, TimeSpan.FromMinutes(1)); }
            MainThread.Post(() => Settle(match, result, kept));
        });
    }

    void Settle(UnsentMatch match, SubmissionResult result, bool kept)
    {
        LastResult = result;
        string what = $"The match (score {match.Score}{(match.Day is { } d ? ", daily challenge of " + DailyChallenge.DayText(d) : "")})";
        switch (result.Outcome)
        {
            case SubmissionOutcome.Accepted or SubmissionOutcome.Kept:
                Log.Info($"{what} was sent: {result}");
                if (kept) _unsent?.Remove(match.Id);
                WriteBoardsAgain(match);
                _nextTry = WallClock.UtcNow;
                break;
            case SubmissionOutcome.Refused:
                Log.Warning($"{what} is not counted by the server: {result.Reason}");
                if (kept) _unsent?.Remove(match.Id);
                _nextTry = WallClock.UtcNow;
                break;
            default:
                Log.Info($"{what} waits for the server: {result}");
                _nextTry = WallClock.UtcNow + (result.RetryAfter < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : result.RetryAfter);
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
