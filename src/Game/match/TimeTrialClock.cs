using System.Collections;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The time trial's clock: a tick a second of game time, the same run going on from second to second, until it
/// reaches 0 and play ends. The seconds left stay on <see cref="SwipeScript"/>; this part keeps the routine.
/// </summary>
sealed class TimeTrialClock
{
    readonly SwipeScript _match;

    StepRoutine? _tick;

    public TimeTrialClock(SwipeScript match) => _match = match;

    /// <summary>Starts a run of the clock (a revival of the time trial starts a new one).</summary>
    public IEnumerator Run() => (_tick ??= new StepRoutine(TickStep)).Restart();

    object? TickStep(ref int step)
    {
        if (step == 0)
        {
            step = 1;
            return SwipeScript.Wait1;
        }
        var m = _match;
        // The match was closed by a control while the clock ran: the clock ends with it.
        if (m.IsGameOver) return StepRoutine.Done;
        m.timer -= 1;
        SwipeScript.SetText(m.TxtTimer, NumberText.Of(Math.Max(0, m.timer)));
        if (m.timer <= 0)
        {
            m.ShowRevivalPanel();
            return StepRoutine.Done;
        }
        return SwipeScript.Wait1;
    }
}
