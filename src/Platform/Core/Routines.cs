using System.Collections;

namespace Stumpvale.Platform;

/// <summary>Suspends a routine for a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Suspends a routine until a condition holds; tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Suspends a routine until the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// A handle on a started routine; stop it through the handle. It ends with its component. The routine's state is
/// reused once it has ended, so a handle kept past that end only reports it ended and stops nothing.
/// </summary>
public readonly struct Routine
{
    readonly RoutineState? _state;
    readonly int _run;

    internal Routine(RoutineState state)
    {
        _state = state;
        _run = state.Run;
    }

    public bool IsRunning => _state != null && _state.Run == _run && _state.IsRunning;

    public void Stop()
    {
        if (IsRunning) _state!.Stop();
    }
}

/// <summary>A routine's place in the scheduler; kept and reused from one run to the next, so a start allocates nothing.</summary>
internal sealed class RoutineState
{
    internal IEnumerator Body = null!;
    internal Component Owner = null!;
    internal enum WaitKind { Frame, Seconds, Until, EndOfFrame }
    internal WaitKind Kind;
    internal double WakeTime;
    internal Func<bool>? Until;
    internal long ResumeFrame;
    /// <summary>Counts the runs this state has carried; a handle from an earlier run no longer matches.</summary>
    internal int Run;
    internal bool IsRunning;
    /// <summary>Set while the state sits among the spares, so it is put there once.</summary>
    internal bool IsSpare;

    internal void Begin(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        Run++;
        IsRunning = true;
        IsSpare = false;
        Kind = WaitKind.Frame;
        Until = null;
    }

    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Routines.Remove(this);
        (Body as StepRoutine)?.Ended();
    }
}

/// <summary>
/// A routine written as numbered steps and kept from run to run: starting it again allocates nothing, where an
/// iterator method makes a new object on every call. The body runs the step it is given, sets the next one and
/// returns what to wait for (as a routine yields), or <see cref="Done"/> to end. Started again while a run is still
/// going, it hands out a copy of itself, so two runs never share a step counter.
/// </summary>
public sealed class StepRoutine : IEnumerator
{
    public delegate object? StepBody(ref int step);

    /// <summary>Returned by a body to end the run.</summary>
    public static readonly object Done = new();

    readonly StepBody _body;
    int _step;
    object? _current;
    bool _busy;
    // The next copy, made the first time two runs overlapped (a reset asked for while one runs).
    StepRoutine? _copy;

    public StepRoutine(StepBody body) => _body = body;

    /// <summary>This routine from its first step, or a copy when a run of it is still going (copies are kept too).</summary>
    public StepRoutine Restart()
    {
        var r = this;
        while (r._busy) r = r._copy ??= new StepRoutine(_body);
        r._busy = true;
        r._step = 0;
        r._current = null;
        return r;
    }

    public object? Current => _current;

    public bool MoveNext()
    {
        if (!_busy) return false;
        var wait = _body(ref _step);
        if (ReferenceEquals(wait, Done)) { Ended(); return false; }
        _current = wait;
        return true;
    }

    public void Reset() => _step = 0;

    /// <summary>The run is over: finished, stopped or its owner gone.</summary>
    internal void Ended()
    {
        _busy = false;
        _current = null;
    }
}
