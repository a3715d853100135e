using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>Turns "finger down at p / finger up" into the touch phases of each frame.</summary>
public sealed class TouchTracker
{
    bool _down, _wasDown, _endPending;
    Vector2 _pos, _lastPos;

    public bool IsDown => _down;

    public void Down(Vector2 p)
    {
        if (!_down) { _down = true; _wasDown = false; }
        _pos = p;
    }

    public void Move(Vector2 p) => _pos = p;

    public void Up(Vector2? p = null)
    {
        if (!_down) return;
        if (p.HasValue) _pos = p.Value;
        _down = false;
        _endPending = true;
    }

    /// <summary>
    /// A click whose press and release both fell between two frames: the frame state never showed it down, yet it
    /// happened. It is played as a press this frame and a release the next, where it was; as a flick it is too
    /// short to throw.
    /// </summary>
    public void TapBetweenFrames(Vector2 p)
    {
        if (_down || _endPending) return;
        Down(p);
        Up(p);
    }

    /// <summary>
    /// Whether the device's own button events hold a whole click that the frame state missed: at least one press,
    /// released again, while the frame saw no press and the button is up.
    /// </summary>
    public static bool IsClickBetweenFrames(int rawPresses, int rawReleases, bool framePressed, bool frameDown) =>
        rawPresses > 0 && rawReleases >= rawPresses && !framePressed && !frameDown;

    /// <summary>The touch of this frame, or none.</summary>
    public Touch? Next()
    {
        if (_endPending)
        {
            _endPending = false;
            // A press and release inside one frame still reports its begin first.
            if (!_wasDown) { _wasDown = true; _down = false; _endPending = true; _lastPos = _pos; return new Touch(0, _pos, TouchPhase.Began); }
            _wasDown = false;
            _lastPos = _pos;
            return new Touch(0, _pos, TouchPhase.Ended);
        }
        if (!_down) return null;
        TouchPhase phase = !_wasDown ? TouchPhase.Began : (_pos != _lastPos ? TouchPhase.Moved : TouchPhase.Stationary);
        _wasDown = true;
        _lastPos = _pos;
        return new Touch(0, _pos, phase);
    }
}
