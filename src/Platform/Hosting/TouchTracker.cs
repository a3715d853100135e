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
