using System.Numerics;

namespace Stumpvale.Game.Match.Recording;

/// <summary>
/// Records a match as it is played, for <see cref="MatchRecord"/>: every frame's time, the frame-start changes of
/// the time scale and the screen, the touches the match reads, its operations, its draws and the camera's drifts.
/// Its buffers are made up front, for longer than most matches; they grow (by doubling) only past that, so a frame
/// allocates nothing.
/// </summary>
public sealed class MatchRecorder
{
    float[] _frames = new float[36_000];
    int _frameCount;
    MatchEvent[] _events = new MatchEvent[4096];
    int _eventCount;
    int[] _draws = new int[1024];
    int _drawCount;
    Vector3[] _drifts = new Vector3[256];
    int _driftCount;
    float _lastScale = 1f;
    int _lastWidth, _lastHeight;

    public MatchRecord Start { get; }

    /// <param name="start">The match's set-up: everything but the frames, events, draws and claimed outcome.</param>
    public MatchRecorder(MatchRecord start)
    {
        Start = start;
        _lastWidth = start.ScreenWidth;
        _lastHeight = start.ScreenHeight;
    }

    /// <summary>Frames recorded so far; the one being played is <c>FrameCount - 1</c>.</summary>
    public int FrameCount => _frameCount;
    public int EventCount => _eventCount;

    /// <summary>The match has outgrown what a record may hold (an endless practice left running for hours): it can no
    /// longer be verified, and its buffers must not grow further.</summary>
    public bool IsFull => _frameCount >= MatchRecordCodec.MaxFrames || _eventCount >= MatchRecordCodec.MaxEvents - 64
        || _drawCount >= MatchRecordCodec.MaxDraws - 8 || _driftCount >= MatchRecordCodec.MaxDraws - 8;

    /// <summary>A frame begins: its time, and the time scale and screen size it began with when they changed.</summary>
    public void Frame(float seconds, float timeScale, int width, int height)
    {
        int frame = _frameCount;
        Push(ref _frames, _frameCount++, seconds);
        if (BitConverter.SingleToInt32Bits(timeScale) != BitConverter.SingleToInt32Bits(_lastScale))
        {
            _lastScale = timeScale;
            Event(new MatchEvent(frame, MatchEventKind.TimeScale, OpStage.FrameStart, X: timeScale));
        }
        if (width != _lastWidth || height != _lastHeight)
        {
            _lastWidth = width;
            _lastHeight = height;
            Event(new MatchEvent(frame, MatchEventKind.ScreenSize, OpStage.FrameStart, A: width, B: height));
        }
    }

    /// <summary>The touch of the frame being played.</summary>
    public void Touch(MatchEventKind phase, Vector2 at) =>
        Event(new MatchEvent(Math.Max(0, _frameCount - 1), phase, OpStage.FrameStart, at.X, at.Y));

    /// <summary>An operation of the match, at a stage of the frame <paramref name="frame"/>.</summary>
    public void Op(int frame, OpStage stage, MatchEventKind kind, int a = 0) => Event(new MatchEvent(frame, kind, stage, A: a));

    public void Draw(int value) => Push(ref _draws, _drawCount++, value);
    public void Drift(Vector3 offset) => Push(ref _drifts, _driftCount++, offset);

    void Event(MatchEvent e) => Push(ref _events, _eventCount++, e);

    static void Push<T>(ref T[] buffer, int at, T value)
    {
        if (at >= buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[at] = value;
    }

    /// <summary>The whole record, with the game's view of how it ended.</summary>
    public MatchRecord Finish(MatchOutcome outcome) => Start with
    {
        FrameSeconds = _frames.AsSpan(0, _frameCount).ToArray(),
        // A button pressed before the match read the frame's touch is logged before that frame began: frame and
        // stage order, keeping the order events came in within each.
        Events = _events.AsSpan(0, _eventCount).ToArray().OrderBy(e => e.Frame).ThenBy(e => e.Stage).ToArray(),
        Draws = _draws.AsSpan(0, _drawCount).ToArray(),
        Drifts = _drifts.AsSpan(0, _driftCount).ToArray(),
        Claimed = outcome,
    };
}
