using System.Collections;

namespace Stumpvale.Platform;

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
