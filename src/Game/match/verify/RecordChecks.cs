using System.Globalization;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match.Verification;

/// <summary>
/// What a record must hold before it is worth playing: a mode of the game, a day that has come, times that go
/// forward, frames no faster than the input reports, touches one a frame in an order a finger makes, a clock that
/// runs or stands still (never faster or slower), drifts the camera can take, and at least the time its attempts
/// take. Each failure names what is wrong.
/// </summary>
public static class RecordChecks
{
    /// <summary>A throw's reset takes this long before the next throw can be made.</summary>
    public const double SecondsBetweenThrows = 2.05;

    /// <summary>The first thing wrong with the record, or null.</summary>
    public static MatchRefusal? Check(MatchRecord r, DateOnly todayUtc)
    {
        var rules = GameModes.Find(r.Mode);
        if (rules == null) return Refuse(RefusalReason.UnknownMode, $"mode {r.Mode} is not one of the game's ({string.Join(", ", GameModes.All.Select(m => m.Mode))})");
        if (rules.DrawsFromDate)
        {
            if (r.DrawSource != DrawSource.Daily || r.Day is not { } day)
                return Refuse(RefusalReason.Damaged, "a daily challenge's record must name its day and draw from it");
            if (r.DrawSeed != DailyChallenge.SeedOf(day))
                return Refuse(RefusalReason.DrawsDoNotFit, $"the record draws from seed {r.DrawSeed}, not the seed of {DailyChallenge.DayText(day)}");
            if (day > todayUtc)
                return Refuse(RefusalReason.DayNotCome, $"the record is of the daily challenge of {DailyChallenge.DayText(day)}, a day that has not come (today is {DailyChallenge.DayText(todayUtc)} UTC)");
        }
        else if (r.DrawSource == DrawSource.Daily || r.Day != null)
            return Refuse(RefusalReason.Damaged, $"a record of mode {r.Mode} names a day, which only the daily challenge has");
        if (r.DrawSource == DrawSource.Listed ? r.DrawSeed != 0 : r.Draws.Length > 0)
            return Refuse(RefusalReason.Damaged, "the record lists draws and names a seed for them both");
        if (r.ScreenWidth < 1 || r.ScreenHeight < 1) return Refuse(RefusalReason.Damaged, "the record's screen has no size");
        if (!double.IsFinite(r.StartGameTime) || r.StartGameTime < 0)
            return Refuse(RefusalReason.TimeBackwards, $"the record's match begins at game time {Num(r.StartGameTime)}, before the game began");
        if (!double.IsFinite(r.StartRemainder) || r.StartRemainder < 0 || r.StartRemainder > Engine.MaxFixedStepsPerFrame * Time.FixedStep)
            return Refuse(RefusalReason.Damaged, $"the record's fixed steps begin {Num(r.StartRemainder)} s in arrears, more than a frame can owe");

        return CheckFrames(r) ?? CheckEvents(r) ?? CheckDrifts(r) ?? CheckLength(r, rules);
    }

    static MatchRefusal? CheckFrames(MatchRecord r)
    {
        if (r.FrameSeconds.Length == 0) return Refuse(RefusalReason.Truncated, "the record holds no frames");
        for (int i = 0; i < r.FrameSeconds.Length; i++)
        {
            float dt = r.FrameSeconds[i];
            if (!float.IsFinite(dt)) return Refuse(RefusalReason.TimeBackwards, $"frame {i} has no time ({Num(dt)})");
            if (dt < 0) return Refuse(RefusalReason.TimeBackwards, $"frame {i} lasts {Ms(dt)} ms: time goes backwards");
            if (dt < FrameTicks.MinFrameSeconds)
                return Refuse(RefusalReason.ImpossibleInput, $"frame {i} lasts {Ms(dt)} ms, shorter than the input can report (the game's frames last at least {Ms(FrameTicks.MinFrameSeconds)} ms)");
        }
        return null;
    }

    static MatchRefusal? CheckEvents(MatchRecord r)
    {
        int frames = r.FrameSeconds.Length;
        int lastFrame = 0;
        var lastStage = OpStage.FrameStart;
        int touchFrame = -1;
        bool down = false;
        for (int i = 0; i < r.Events.Length; i++)
        {
            var e = r.Events[i];
            if (e.Frame < lastFrame || (e.Frame == lastFrame && e.Stage < lastStage))
                return Refuse(RefusalReason.TimeBackwards, $"event {i} ({e.Kind}, frame {e.Frame} at {e.Stage}) follows one of frame {lastFrame} at {lastStage}: the record's times go backwards");
            if (e.Frame >= frames) return Refuse(RefusalReason.Damaged, $"event {i} ({e.Kind}) is in frame {e.Frame}, after the record's last ({frames - 1})");
            lastFrame = e.Frame;
            lastStage = e.Stage;
            bool frameStart = e.IsTouch || e.Kind is MatchEventKind.TimeScale or MatchEventKind.ScreenSize;
            if (frameStart != (e.Stage == OpStage.FrameStart))
                return Refuse(RefusalReason.Damaged, $"event {i} ({e.Kind}) is at {e.Stage} of its frame, where no such event happens");
            switch (e.Kind)
            {
                case MatchEventKind.TimeScale when e.X != 0f && e.X != 1f:
                    return Refuse(RefusalReason.ImpossibleInput, $"frame {e.Frame} runs the game's clock at {Num(e.X)} times its speed; it only ever runs or stands still");
                case MatchEventKind.ScreenSize when e.A < 1 || e.B < 1:
                    return Refuse(RefusalReason.Damaged, $"frame {e.Frame} gives the screen no size");
            }
            if (!e.IsTouch) continue;
            if (!float.IsFinite(e.X) || !float.IsFinite(e.Y) || MathF.Abs(e.X) > 1e5f || MathF.Abs(e.Y) > 1e5f)
                return Refuse(RefusalReason.ImpossibleInput, $"the touch of frame {e.Frame} is at ({Num(e.X)}, {Num(e.Y)}), off any screen");
            if (e.Frame == touchFrame)
                return Refuse(RefusalReason.ImpossibleInput, e.Kind is MatchEventKind.TouchEnded
                    ? $"frame {e.Frame} holds a press and its release: a throw released on the frame it was pressed"
                    : $"frame {e.Frame} holds two touch samples, faster than the input can report (one a frame)");
            touchFrame = e.Frame;
            switch (e.Kind)
            {
                case MatchEventKind.TouchBegan:
                    if (down) return Refuse(RefusalReason.ImpossibleInput, $"frame {e.Frame} presses again without letting go");
                    down = true;
                    break;
                case MatchEventKind.TouchMoved:
                    // A finger already down when the match opened moves without a recorded press.
                    break;
                default:
                    down = false;
                    break;
            }
        }
        return null;
    }

    static MatchRefusal? CheckDrifts(MatchRecord r)
    {
        foreach (var d in r.Drifts)
        {
            bool full = Within(d.X, -15, 15) && Within(d.Y, 5, 15) && Within(d.Z, -15, 15);
            bool third = Within(d.X, -5, 5) && Within(d.Y, 5f / 3f, 5) && Within(d.Z, -5, 5);
            if (!full && !third)
                return Refuse(RefusalReason.DrawsDoNotFit, $"the record moves the camera by ({Num(d.X)}, {Num(d.Y)}, {Num(d.Z)}) after a throw, further than it drifts");
        }
        return null;
    }

    static bool Within(float v, float lo, float hi) => v >= lo - 1e-4f && v <= hi + 1e-4f;

    static MatchRefusal? CheckLength(MatchRecord r, GameModeRules rules)
    {
        double seconds = r.GameSeconds();
        if (seconds > MatchRecordCodec.MaxGameSeconds)
            return Refuse(RefusalReason.TooLong, $"the record holds {Num(seconds)} s of play; no match is longer than {Num(MatchRecordCodec.MaxGameSeconds)} s");
        var c = r.Claimed;
        if (c.EndFrame < 0 || c.EndFrame >= r.FrameSeconds.Length)
            return Refuse(RefusalReason.Damaged, $"the record claims the match ended in frame {c.EndFrame}, outside its {r.FrameSeconds.Length} frames");
        if (c.Throws < 0 || c.Score < 0 || c.RunOuts < 0 || c.RunOuts > c.Throws || c.Revivals < 0 || c.Revivals > 2)
            return Refuse(RefusalReason.Damaged, $"the record claims an outcome no match has ({c})");
        double needed = Math.Max(0, c.Throws - 1) * SecondsBetweenThrows;
        if (seconds < needed)
            return Refuse(RefusalReason.TooShort, $"the record holds {Num(seconds)} s of play, but its {c.Throws} throws take at least {Num(needed)} s ({Num(SecondsBetweenThrows)} s from one to the next)");
        if (rules.HasClock && c.End == MatchEnding.GameOver && !ClosedByControl(r))
        {
            double clock = rules.ClockSeconds + c.Revivals * rules.RevivalSeconds;
            if (seconds < clock)
                return Refuse(RefusalReason.TooShort, $"the time trial ends after {Num(seconds)} s of play, but its clock alone runs {Num(clock)} s");
        }
        if (c.End == MatchEnding.Left && (r.Events.Length == 0 || r.Events[^1].Kind != MatchEventKind.Leave))
            return Refuse(RefusalReason.Damaged, "the record claims the player left the match but does not say where");
        return null;
    }

    static bool ClosedByControl(MatchRecord r)
    {
        foreach (var e in r.Events)
            if (e.Kind == MatchEventKind.CloseMatch) return true;
        return false;
    }

    static MatchRefusal Refuse(RefusalReason reason, string message) => new(reason, message);
    static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    static string Ms(double seconds) => (seconds * 1000).ToString("0.###", CultureInfo.InvariantCulture);
}
