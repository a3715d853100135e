using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>Spins the ball's visible mesh a little every rendered frame; never put on the thrown body.</summary>
public sealed class BallScript : Component
{
    protected override void Update() => transform.Rotate(-1f, -1f, 1f);
}
