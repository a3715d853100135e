using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>A window's touch 0 driven by the bot instead of the mouse.</summary>
public sealed class TrackerTouchInput(TouchTracker tracker) : ITouchInput
{
    public void Press(Vector2 screen) => tracker.Down(screen);
    public void MoveTo(Vector2 screen) => tracker.Move(screen);
    public void Release(Vector2 screen) => tracker.Up(screen);
}
