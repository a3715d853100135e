using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>The headless host's scripted touches.</summary>
public sealed class HeadlessTouchInput(HeadlessHost host) : ITouchInput
{
    public void Press(Vector2 screen) => host.Press(screen);
    public void MoveTo(Vector2 screen) => host.MoveTo(screen);
    public void Release(Vector2 screen) => host.Release(screen);
}
