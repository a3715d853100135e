using System.Collections;

namespace Stumpvale.Platform;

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
