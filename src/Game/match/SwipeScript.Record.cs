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
    public MatchRecorder? Recorder => _record.Recorder;
    /// <summary>This match's record, once it has ended (null for a match that is not recorded).</summary>
    public MatchRecord? FinishedRecord => _record.FinishedRecord;
    /// <summary>The frame the game over closed the match in, counted from the match's first; -1 while it is open.</summary>
    public int GameOverFrame => _record.GameOverFrame;
    /// <summary>The frame being played, counted from the match's first (0).</summary>
    public int MatchFrame => _record.MatchFrame;
    /// <summary>A touch now would be read as the player's: no panel is up and no replay plays.</summary>
    public bool IsLive => !IsPanelShown && !IsReplayPlaying;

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

    void StartRecording() => _record.Start();

    /// <summary>Something no record can hold happened: this match will not be recorded.</summary>
    internal void StopRecording(string why) => _record.Stop(why);

    void BeginMatchFrame() => _record.BeginMatchFrame();

    /// <summary>An operation of the match: recorded with the stage of the frame it came in.</summary>
    internal void RecordOp(MatchEventKind kind, int a = 0) => _record.Op(kind, a);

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
    void FinishRecording(MatchEnding end) => _record.Finish(end);

    /// <summary>A new best or the day's counted daily challenge goes to the server of a signed-in player, who verifies it.</summary>
    void SubmitRecord() => _record.Submit();

    /// <summary>A match that never ends by itself is over when the player leaves it (after at least one throw).</summary>
    void FinishLeftMatch() => _record.FinishLeftMatch();

    /// <summary>How the match stands now, as a record claims it.</summary>
    public MatchOutcome Outcome(MatchEnding end) => _record.Outcome(end);

    void LogContact(Collision collision) => _record.LogContact(collision);

    internal void Award(int type, int number)
    {
        if (AwardsTrophies) GameConstants.CheckTrophyUnlocked(type, number);
    }
}
