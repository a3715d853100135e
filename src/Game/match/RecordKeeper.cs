using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The live match's record: the frames as they are played, the touches and the operations at the stages of the
/// frames they came in, the ball's contacts, and the record written and sent when the match ends. It also counts
/// the match's frames and physics steps, which a match played back takes from its record.
/// </summary>
sealed class RecordKeeper
{
    readonly SwipeScript _match;

    int _matchFrame = -1;
    int _gameOverFrame = -1;
    long _earlyAt = -1, _updateAt = -1, _frameStartAt = -1;
    int _physicsStep;

    public RecordKeeper(SwipeScript match) => _match = match;

    /// <summary>The live match's recorder; null while playing back, in a demonstration, or once recording stopped.</summary>
    public MatchRecorder? Recorder { get; private set; }
    /// <summary>This match's record, once it has ended (null for a match that is not recorded).</summary>
    public MatchRecord? FinishedRecord { get; private set; }
    /// <summary>The frame the game over closed the match in, counted from the match's first; -1 while it is open.</summary>
    public int GameOverFrame => _gameOverFrame;
    /// <summary>The frame being played, counted from the match's first (0).</summary>
    public int MatchFrame => _matchFrame;

    /// <summary>The match's first hook of a frame (before the touch is read).</summary>
    public void EarlyFrame()
    {
        _earlyAt = Engine.Current.FrameCount;
        BeginMatchFrame();
    }

    /// <summary>The frame's runner and wind have run: an operation from now on comes after them.</summary>
    public void UpdateFrame() => _updateAt = Engine.Current.FrameCount;

    public void PhysicsStep() => _physicsStep++;

    /// <summary>The game over closes the match in the frame being played.</summary>
    public void MarkGameOver() => _gameOverFrame = _matchFrame;

    public void Start()
    {
        var m = _match;
        var rules = m.Rules;
        var draws = m.Draws;
        var source = rules.DrawsFromDate ? DrawSource.Daily : draws.Seed != null ? DrawSource.Seeded : DrawSource.Listed;
        var start = new MatchRecord
        {
            GameVersion = GameVersion(),
            StartedAt = DateTimeOffset.FromUnixTimeSeconds(WallClock.UtcNow.ToUnixTimeSeconds()),
            Mode = rules.Mode,
            DrawSource = source,
            DrawSeed = draws.Seed ?? 0,
            Day = m.Day,
            Ball = GameConstants.CurrBallNumber,
            Stump = GameConstants.CurrStumpNumber,
            Batsman = GameConstants.CurrentPlayerNumber,
            ReplaysShown = PlayerSettings.RunOutReplay,
            ReducedMotion = PlayerSettings.ReducedMotion,
            HighContrast = PlayerSettings.HighContrastTarget,
            PracticeWind = m.PracticeWind.Code,
            ScreenWidth = Screen.width,
            ScreenHeight = Screen.height,
            StartGameTime = Time.timeAsDouble,
            StartRemainder = Engine.Current.FixedStepRemainder,
        };
        Recorder = new MatchRecorder(start);
        m.Draws = draws.RecordedBy(Recorder);
    }

    static string GameVersion()
    {
        try { return Application.version; }
        catch (InvalidOperationException) { return GameConstants.verno; }
    }

    /// <summary>Something no record can hold happened: this match will not be recorded.</summary>
    public void Stop(string why)
    {
        if (Recorder == null) return;
        Log.Info($"This match is not recorded: it had {why}");
        Recorder = null;
    }

    // A frame's start, once: its time and what it began with, and the touch the match reads. Taken at the match's
    // first hook of the frame, or earlier when a button of the frame comes before it.
    public void BeginMatchFrame()
    {
        long now = Engine.Current.FrameCount;
        if (_frameStartAt == now) return;
        _frameStartAt = now;
        var playback = _match.Playback;
        if (playback != null)
        {
            _matchFrame = playback.Frame;
            return;
        }
        _matchFrame++;
        var rec = Recorder;
        if (rec == null) return;
        if (rec.IsFull)
        {
            Stop("more than a record holds");
            return;
        }
        rec.Frame(Time.unscaledDeltaTime, Time.frameTimeScale, Screen.width, Screen.height);
        if (Input.touchCount < 1) return;
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began: rec.Touch(MatchEventKind.TouchBegan, t.position); break;
            case TouchPhase.Ended: rec.Touch(MatchEventKind.TouchEnded, t.position); break;
            case TouchPhase.Canceled: rec.Touch(MatchEventKind.TouchCanceled, t.position); break;
            // The flick's path, for watching it again; the match reads only where it began and ended.
            case TouchPhase.Moved when _match.IsBallTouched: rec.Touch(MatchEventKind.TouchMoved, t.position); break;
        }
    }

    /// <summary>An operation of the match: recorded with the stage of the frame it came in.</summary>
    public void Op(MatchEventKind kind, int a = 0)
    {
        var rec = Recorder;
        if (rec == null || _match.IsGameOver) return;
        var engine = Engine.Current;
        OpStage stage;
        if (!engine.IsInFrame) stage = OpStage.AfterFrame;
        else if (_earlyAt != engine.FrameCount)
        {
            stage = OpStage.BeforeTouch;
            BeginMatchFrame();
        }
        else stage = _updateAt == engine.FrameCount ? OpStage.AfterRunner : OpStage.AfterTouch;
        if (_matchFrame < 0)
        {
            // Before the match's first frame: as the first thing of it.
            BeginMatchFrame();
            stage = OpStage.BeforeTouch;
        }
        rec.Op(_matchFrame, stage, kind, a);
    }

    /// <summary>The match ended: the outcome as the game sees it goes into the record, and the record to the data folder.</summary>
    public void Finish(MatchEnding end)
    {
        if (Recorder == null) return;
        if (end == MatchEnding.Left) Op(MatchEventKind.Leave);
        var rec = Recorder;
        Recorder = null;
        FinishedRecord = rec.Finish(Outcome(end));
        MatchRecordFolder.Save(FinishedRecord);
    }

    /// <summary>
    /// A new best or the day's counted daily challenge goes to the server of a signed-in player, who verifies it: when
    /// its draws come from a seed the server handed out, or from the day.
    /// </summary>
    public void Submit()
    {
        var record = FinishedRecord;
        if (record == null || Platform.Online.Matches == null || !GameConstants.IsFBLinked || GameConstants.UserID == "Blank") return;
        if (record.DrawSource == DrawSource.Listed)
        {
            Log.Info("This match is not sent to the server: it did not start on a seed the server handed out");
            return;
        }
        var submitter = GameObject.Find(Online.PersistentServices.ObjectName)?.GetComponent<Online.MatchSubmitter>();
        if (submitter == null) { Log.Warning("No match submitter on \"PersistantObject\"; the match is not sent"); return; }
        submitter.Submit(MatchRecordCodec.Write(record), _match.DrawSeedToken, record.Day, record.Claimed.Score);
    }

    /// <summary>A match that never ends by itself is over when the player leaves it (after at least one throw).</summary>
    public void FinishLeftMatch()
    {
        var m = _match;
        if (Recorder == null || m.IsGameOver || m.Rules.End != MatchEnd.Never) return;
        if (m.Stats.Throws == 0) { Recorder = null; return; }
        Finish(MatchEnding.Left);
    }

    /// <summary>How the match stands now, as a record claims it.</summary>
    public MatchOutcome Outcome(MatchEnding end)
    {
        var m = _match;
        var stats = m.Stats;
        var contacts = m.Contacts;
        return new(m.score, stats.RunOuts, stats.Throws, stats.Misses, stats.Safes, stats.Revivals,
            end, end == MatchEnding.GameOver ? _gameOverFrame : Math.Max(0, _matchFrame), contacts.Count, contacts.Digest);
    }

    public void LogContact(Collision collision)
    {
        var m = _match;
        var other = collision.gameObject;
        int piece = Array.IndexOf(m.Stumps, other);
        m.Contacts.Add(new ContactState(_matchFrame, _physicsStep - 1, piece, other.name, collision.point,
            m.Ball.transform.position, m.rb.velocity));
    }
}
