namespace Stumpvale.Game.Match.Recording;

/// <summary>
/// Where in its frame a recorded event happened, so a replay puts it at the same point: before the frame runs (the
/// frame's touch, time scale and screen size), before the match reads the touch (the interface's buttons), after it
/// (before the physics steps), after the runner moved (the keys, the routines), or between this frame and the next
/// (the window's focus).
/// </summary>
public enum OpStage : byte
{
    FrameStart = 0,
    BeforeTouch = 1,
    AfterTouch = 2,
    AfterRunner = 3,
    AfterFrame = 4,
}
