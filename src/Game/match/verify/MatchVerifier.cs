using System.Diagnostics;
using Stumpvale.Game.Match.Playback;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match.Verification;

/// <summary>
/// Plays a match record again and says whether it ends the way it claims. It reads and checks the record, then plays
/// it frame by frame in a headless host with no window and no sound, on the match's deciding parts only
/// (<see cref="VerifyScene"/>), in a game context of the calling thread's own: one verifier serves any number of
/// threads at once, and nothing of a verification touches the process's game, profile or log.
/// </summary>
public sealed class MatchVerifier(MatchVerifierOptions? options = null)
{
    readonly MatchVerifierOptions _options = options ?? new MatchVerifierOptions();

    /// <summary>Reads the file's bytes as a record and verifies it.</summary>
    /// <param name="cancel">Ends a verification that takes too long (an <see cref="OperationCanceledException"/>).</param>
    public MatchVerdict Verify(ReadOnlySpan<byte> file, CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        MatchRecord record;
        try { record = MatchRecordCodec.Read(file); }
        catch (MatchRecordException ex) { return MatchVerdict.Refused(ex.Refusal, null, watch.Elapsed); }
        return Verify(record, watch, cancel);
    }

    public MatchVerdict Verify(MatchRecord record, CancellationToken cancel = default) => Verify(record, Stopwatch.StartNew(), cancel);

    MatchVerdict Verify(MatchRecord record, Stopwatch watch, CancellationToken cancel)
    {
        if (record.RulesVersion != MatchRules.Version)
            return MatchVerdict.Refused(new MatchRefusal(RefusalReason.OtherRules,
                $"the match was played by rules version {record.RulesVersion}; this build plays rules version {MatchRules.Version}"), record, watch.Elapsed);
        var today = DateOnly.FromDateTime(_options.UtcNow().UtcDateTime);
        if (RecordChecks.Check(record, today) is { } refusal) return MatchVerdict.Refused(refusal, record, watch.Elapsed);
        return Play(record, watch, cancel);
    }

    MatchVerdict Play(MatchRecord record, Stopwatch watch, CancellationToken cancel)
    {
        var playback = new MatchPlayback(record);
        var contacts = new ContactLog(keep: _options.KeepContacts);
        var store = new MemoryPreferenceStore();
        using var host = HeadlessHost.Isolated(store, e => e.RegisterScene(VerifyScene.Name, () => VerifyScene.Build(playback, contacts)),
            record.ScreenWidth, record.ScreenHeight, seed: record.DrawSeed, log: _options.Log);
        PrepareProfile(record);
        var engine = host.Engine;
        engine.Ui.Enabled = false;
        engine.LoadNow(VerifyScene.Name);
        var swipe = host.Get<SwipeScript>("Ball");
        engine.ResumeClockAt(record.StartGameTime, record.StartRemainder);

        var claimed = record.Claimed;
        MatchRefusal? failure = null;
        while (!playback.IsDone)
        {
            if ((playback.Frame & 1023) == 0) cancel.ThrowIfCancellationRequested();
            float dt = playback.BeginFrame();
            if (Time.timeScale == 0f && Input.touchCount > 0 && swipe.IsLive)
            {
                failure = new MatchRefusal(RefusalReason.ImpossibleInput,
                    $"frame {playback.Frame} touches the match while its clock stands still with nothing over it (no pause, offer or replay)");
                break;
            }
            engine.RunFrame(dt);
            playback.EndFrame();
            if (playback.Failure != null) break;
            if (swipe.IsGameOver || playback.HasLeft) break;
        }
        failure ??= playback.Failure;
        var replayed = swipe.IsGameOver ? swipe.Outcome(MatchEnding.GameOver) : playback.LeftWith ?? swipe.Outcome(MatchEnding.Left);
        var states = contacts.States.ToArray();
        bool contactsAgree = replayed.Contacts == claimed.Contacts && replayed.ContactDigest == claimed.ContactDigest;
        if (failure == null) failure = Compare(record, claimed, replayed, playback);
        if (failure != null) return MatchVerdict.Refused(failure, record, watch.Elapsed, replayed, states, contactsAgree, playback.Frame + 1);
        return new MatchVerdict(true, null, record, replayed, contactsAgree, states, playback.Frame + 1, watch.Elapsed);
    }

    /// <summary>The profile the record's match was played with, where it changes what the match does.</summary>
    static void PrepareProfile(MatchRecord record)
    {
        GameConstants.CurrBallNumber = record.Ball;
        GameConstants.CurrStumpNumber = record.Stump;
        GameConstants.CurrentPlayerNumber = record.Batsman;
        PlayerSettings.ReducedMotion = record.ReducedMotion;
        PlayerSettings.HighContrastTarget = record.HighContrast;
        PlayerSettings.RunOutReplay = record.ReplaysShown;
    }

    static MatchRefusal? Compare(MatchRecord record, MatchOutcome claimed, MatchOutcome replayed, MatchPlayback playback)
    {
        bool ended = replayed.End == MatchEnding.GameOver ? true : playback.HasLeft;
        if (ended && replayed.EndsAs(claimed) && replayed.Throws == claimed.Throws && replayed.Misses == claimed.Misses
            && replayed.Safes == claimed.Safes && replayed.Revivals == claimed.Revivals)
            return null;
        string claim = $"score {claimed.Score} with {claimed.RunOuts} run-outs, {Ending(claimed)} in frame {claimed.EndFrame}";
        string got = !ended
            ? $"played again it has not ended after all {record.FrameSeconds.Length} frames (score {replayed.Score} with {replayed.RunOuts} run-outs)"
            : $"played again: score {replayed.Score} with {replayed.RunOuts} run-outs, {Ending(replayed)} in frame {replayed.EndFrame}";
        if (ended && replayed.EndsAs(claimed))
            got = $"played again it ends so, but with {replayed.Throws} throws, {replayed.Misses} misses, {replayed.Safes} safes and {replayed.Revivals} revivals where it claims {claimed.Throws}, {claimed.Misses}, {claimed.Safes} and {claimed.Revivals}";
        string where = record.Origin.IsSameFamilyAs(BuildOrigin.Current) ? "" : $" (it was played on {record.Origin}, this is {BuildOrigin.Current})";
        return new MatchRefusal(RefusalReason.Mismatch, $"the record claims {claim}; {got}{where}");
    }

    static string Ending(MatchOutcome o) => o.End == MatchEnding.GameOver ? "game over" : "left";
}
