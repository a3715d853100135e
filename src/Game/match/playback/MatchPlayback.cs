using System.Numerics;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match.Playback;

/// <summary>
/// Plays a <see cref="MatchRecord"/> into the match instead of a player: the host asks it for each frame in turn
/// (<see cref="BeginFrame"/> puts the frame's touch, time scale and screen size in place and gives its time; the
/// host runs the frame; <see cref="EndFrame"/> carries out what happened between frames), and the match, given it
/// as scene data, takes its operations at the stages they happened in and its draws from it. A record that stops
/// fitting the match (a revival with no offer up, draws that run out) is noted in <see cref="Failure"/>, and the
/// match goes on as it can.
/// </summary>
public sealed class MatchPlayback
{
    readonly MatchRecord _record;
    SwipeScript? _swipe;
    int _event, _draw, _drift;
    // What the frames begin with: the record's own, put back every frame whatever the host or the match did.
    float _scale = 1f;
    int _width, _height;

    public MatchPlayback(MatchRecord record)
    {
        _record = record;
        _width = record.ScreenWidth;
        _height = record.ScreenHeight;
        Draws = AttemptDraws.Replaying(this, record.DrawSource == DrawSource.Listed ? null : record.DrawSeed);
    }

    public MatchRecord Record => _record;

    /// <summary>Where the match's draws come from while it plays back.</summary>
    public AttemptDraws Draws { get; }

    /// <summary>The frame being played, from 0; -1 before the first.</summary>
    public int Frame { get; private set; } = -1;

    public int FrameCount => _record.FrameSeconds.Length;

    /// <summary>Every recorded frame has been played.</summary>
    public bool IsDone => Frame >= FrameCount - 1;

    /// <summary>The record's "left the match" was reached.</summary>
    public bool HasLeft { get; private set; }

    /// <summary>How the match stood when the player left it (the rest of that frame no longer counts).</summary>
    public MatchOutcome? LeftWith { get; private set; }

    /// <summary>The first way the record stopped fitting its match, or null.</summary>
    public MatchRefusal? Failure { get; private set; }

    internal void Attach(SwipeScript swipe) => _swipe = swipe;

    /// <summary>The next frame: its touch (or none), time scale and screen size go in place; returns its time.</summary>
    public float BeginFrame()
    {
        if (IsDone) throw new InvalidOperationException("The record has no more frames.");
        Frame++;
        // Whatever was left of the frame before (a stage its match did not reach) comes first.
        ApplyThrough(Frame - 1, OpStage.AfterFrame);
        Touch? touch = null;
        var events = _record.Events;
        while (_event < events.Length && events[_event].Frame == Frame && events[_event].Stage == OpStage.FrameStart)
        {
            var e = events[_event++];
            switch (e.Kind)
            {
                case MatchEventKind.TimeScale: _scale = e.X; break;
                case MatchEventKind.ScreenSize: _width = e.A; _height = e.B; break;
                case MatchEventKind.TouchBegan: touch = new Touch(0, new Vector2(e.X, e.Y), TouchPhase.Began); break;
                case MatchEventKind.TouchMoved: touch = new Touch(0, new Vector2(e.X, e.Y), TouchPhase.Moved); break;
                case MatchEventKind.TouchEnded: touch = new Touch(0, new Vector2(e.X, e.Y), TouchPhase.Ended); break;
                case MatchEventKind.TouchCanceled: touch = new Touch(0, new Vector2(e.X, e.Y), TouchPhase.Canceled); break;
            }
        }
        Time.timeScale = _scale;
        Screen.SetSizeForNextFrame(_width, _height);
        Input.SetTouchForNextFrame(touch);
        return _record.FrameSeconds[Frame];
    }

    /// <summary>After the frame ran: what happened between it and the next (the window's focus).</summary>
    public void EndFrame() => ApplyThrough(Frame, OpStage.AfterFrame);

    /// <summary>The match reached <paramref name="stage"/> of the frame being played: the operations recorded there.</summary>
    internal void Reached(OpStage stage) => ApplyThrough(Frame, stage);

    void ApplyThrough(int frame, OpStage stage)
    {
        var events = _record.Events;
        while (_event < events.Length && (events[_event].Frame < frame || (events[_event].Frame == frame && events[_event].Stage <= stage)))
        {
            var e = events[_event++];
            if (e.Stage == OpStage.FrameStart) continue;
            if (e.Kind == MatchEventKind.Leave)
            {
                if (!HasLeft) LeftWith = _swipe?.Outcome(MatchEnding.Left);
                HasLeft = true;
            }
            else _swipe?.TakeRecorded(e);
        }
    }

    // The record ends with the game over; the reset that brought it may draw on in its frame, and what it draws
    // decides nothing.
    bool IsOver => _swipe != null && _swipe.IsGameOver;

    internal int NextDraw(int min, int max)
    {
        if (_draw >= _record.Draws.Length && IsOver) return min;
        if (_draw >= _record.Draws.Length)
        {
            Fail(RefusalReason.DrawsDoNotFit, $"the match draws more than the record's {_record.Draws.Length} camera places, targets and winds");
            return min;
        }
        int v = _record.Draws[_draw++];
        if (v < min || v >= max)
        {
            Fail(RefusalReason.DrawsDoNotFit, $"draw {_draw} of the record is {v}, where the match draws from {min} to {max - 1}");
            return min;
        }
        return v;
    }

    internal Vector3 NextDrift()
    {
        if (_drift >= _record.Drifts.Length && IsOver) return Vector3.Zero;
        if (_drift >= _record.Drifts.Length)
        {
            Fail(RefusalReason.DrawsDoNotFit, $"the match throws more often than the record has camera drifts ({_record.Drifts.Length})");
            return Vector3.Zero;
        }
        return _record.Drifts[_drift++];
    }

    /// <summary>Notes the first way the record stopped fitting its match.</summary>
    internal void Fail(RefusalReason reason, string message) => Failure ??= new MatchRefusal(reason, message);
}
