using Stumpvale.Game.Match.Playback;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

// Recording and playback. A live match records itself as it is played and writes its record when it ends; a
// match given a record as scene data plays that record instead of the player: its touches, its operations at the
// stages of the frames they happened in, and its draws. A match played back counts, pays, wins and writes nothing.
public sealed partial class SwipeScript
{
    /// <summary>A recorded match to play instead of the player (scene data of a replay or the verifier); null for a live one.</summary>
    public MatchPlayback? Playback;
    /// <summary>The rules of the mode being played, fixed when the match opens.</summary>
    public GameModeRules Rules = GameModes.Classic;
    /// <summary>The day of a daily challenge being played.</summary>
    public DateOnly? Day;
    /// <summary>The ball's contacts in this match: their count and digest (the verifier keeps the states too).</summary>
    public ContactLog Contacts = new();
    /// <summary>Trophies can be won in this match (not in one played back).</summary>
    public bool AwardsTrophies = true;
    /// <summary>The physics is held from the ball's leaving play to the wicket's standing up again (the verifier's
    /// saving: the recorded matches end the same, contact for contact, with it and without).</summary>
    public bool HoldsPhysicsOutOfPlay;

    /// <summary>The live match's recorder; null while playing back, in a demonstration, or once recording stopped.</summary>
    public MatchRecorder? Recorder { get; private set; }
    /// <summary>This match's record, once it has ended (null for a match that is not recorded).</summary>
    public MatchRecord? FinishedRecord { get; private set; }
    /// <summary>The frame the game over closed the match in, counted from the match's first; -1 while it is open.</summary>
    public int GameOverFrame => _gameOverFrame;
    /// <summary>The frame being played, counted from the match's first (0).</summary>
    public int MatchFrame => _matchFrame;
    /// <summary>A touch now would be read as the player's: no panel is up and no replay plays.</summary>
    public bool IsLive => !IsPanelShown && !IsReplayPlaying;

    int _matchFrame = -1;
    int _gameOverFrame = -1;
    long _earlyAt = -1, _updateAt = -1, _frameStartAt = -1;
    int _physicsStep;
    bool _releasing, _closingFromPlay;

    void SetUpPlayback(MatchPlayback playback)
    {
        var r = playback.Record;
        Rules = GameModes.Find(r.Mode) ?? throw new MatchRecordException(RefusalReason.UnknownMode, $"mode {r.Mode} is not one of the game's");
        Day = r.Day;
        Draws = playback.Draws;
        IsCounted = false;
        AwardsTrophies = false;
        if (Rules.ChoosesWind) PracticeWind = WindChoice.FromCode(r.PracticeWind);
        playback.Attach(this);
    }

    void StartRecording()
    {
        var rules = Rules;
        var source = rules.DrawsFromDate ? DrawSource.Daily : Draws.Seed != null ? DrawSource.Seeded : DrawSource.Listed;
        var start = new MatchRecord
        {
            GameVersion = GameVersion(),
            StartedAt = DateTimeOffset.FromUnixTimeSeconds(WallClock.UtcNow.ToUnixTimeSeconds()),
            Mode = rules.Mode,
            DrawSource = source,
            DrawSeed = Draws.Seed ?? 0,
            Day = Day,
            Ball = GameConstants.CurrBallNumber,
            Stump = GameConstants.CurrStumpNumber,
            Batsman = GameConstants.CurrentPlayerNumber,
            ReplaysShown = PlayerSettings.RunOutReplay,
            ReducedMotion = PlayerSettings.ReducedMotion,
            HighContrast = PlayerSettings.HighContrastTarget,
            PracticeWind = PracticeWind.Code,
            ScreenWidth = Screen.width,
            ScreenHeight = Screen.height,
            StartGameTime = Time.timeAsDouble,
            StartRemainder = Engine.Current.FixedStepRemainder,
        };
        Recorder = new MatchRecorder(start);
        Draws = Draws.RecordedBy(Recorder);
    }

    static string GameVersion()
    {
        try { return Application.version; }
        catch (InvalidOperationException) { return GameConstants.verno; }
    }

    /// <summary>Something no record can hold happened: this match will not be recorded.</summary>
    internal void StopRecording(string why)
    {
        if (Recorder == null) return;
        Log.Info($"This match is not recorded: it had {why}");
        Recorder = null;
    }

    // A frame's start, once: its time and what it began with, and the touch the match reads. Taken at the match's
    // first hook of the frame, or earlier when a button of the frame comes before it.
    void BeginMatchFrame()
    {
        long now = Engine.Current.FrameCount;
        if (_frameStartAt == now) return;
        _frameStartAt = now;
        if (Playback != null)
        {
            _matchFrame = Playback.Frame;
            return;
        }
        _matchFrame++;
        var rec = Recorder;
        if (rec == null) return;
        if (rec.IsFull)
        {
            StopRecording("more than a record holds");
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
            case TouchPhase.Moved when IsBallTouched: rec.Touch(MatchEventKind.TouchMoved, t.position); break;
        }
    }

    /// <summary>An operation of the match: recorded with the stage of the frame it came in.</summary>
    void RecordOp(MatchEventKind kind, int a = 0)
    {
        var rec = Recorder;
        if (rec == null || IsGameOver) return;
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

    /// <summary>An operation from the record being played back.</summary>
    internal void TakeRecorded(in MatchEvent e)
    {
        switch (e.Kind)
        {
            case MatchEventKind.Pause: HandlePanel(e.A != 0); break;
            case MatchEventKind.CloseMatch: HandleGameOver(); break;
            case MatchEventKind.CloseTutorial: CloseTutAndStartGame(); break;
            case MatchEventKind.ChooseWind: ChooseWind(WindChoice.FromCode(e.A)); break;
            case MatchEventKind.Revive:
                // Paid for when it was played: here it only has to have been offered.
                if (!IsReviveOffered || revivalFactor <= 0 || IsGameOver)
                {
                    Playback?.Fail(RefusalReason.Mismatch, $"the record revives the match in frame {e.Frame}, where no revival is offered");
                    break;
                }
                revivalFactor -= 1;
                ReviveGameAgain();
                break;
        }
    }

    /// <summary>The match ended: the outcome as the game sees it goes into the record, and the record to the data folder.</summary>
    void FinishRecording(MatchEnding end)
    {
        if (Recorder == null) return;
        if (end == MatchEnding.Left) RecordOp(MatchEventKind.Leave);
        var rec = Recorder;
        Recorder = null;
        FinishedRecord = rec.Finish(Outcome(end));
        MatchRecordFolder.Save(FinishedRecord);
    }

    /// <summary>
    /// A new best or the day's counted daily challenge goes to the server of a signed-in player, who verifies it: when
    /// its draws come from a seed the server handed out, or from the day.
    /// </summary>
    void SubmitRecord()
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
        submitter.Submit(MatchRecordCodec.Write(record), DrawSeedToken, record.Day, record.Claimed.Score);
    }

    /// <summary>A match that never ends by itself is over when the player leaves it (after at least one throw).</summary>
    void FinishLeftMatch()
    {
        if (Recorder == null || IsGameOver || Rules.End != MatchEnd.Never) return;
        if (Stats.Throws == 0) { Recorder = null; return; }
        FinishRecording(MatchEnding.Left);
    }

    /// <summary>How the match stands now, as a record claims it.</summary>
    public MatchOutcome Outcome(MatchEnding end) => new(score, Stats.RunOuts, Stats.Throws, Stats.Misses, Stats.Safes, Stats.Revivals,
        end, end == MatchEnding.GameOver ? _gameOverFrame : Math.Max(0, _matchFrame), Contacts.Count, Contacts.Digest);

    void LogContact(Collision collision)
    {
        var other = collision.gameObject;
        int piece = Array.IndexOf(Stumps, other);
        Contacts.Add(new ContactState(_matchFrame, _physicsStep - 1, piece, other.name, collision.point,
            Ball.transform.position, rb.velocity));
    }

    internal void Award(int type, int number)
    {
        if (AwardsTrophies) GameConstants.CheckTrophyUnlocked(type, number);
    }
}
