namespace Stumpvale.Platform;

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
