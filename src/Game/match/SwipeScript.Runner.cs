using System.Collections;
using System.Numerics;

namespace Stumpvale.Game.Match;

// The runner and the target: he runs from his mark to the crease; the wicket must be hit before he is home.
public sealed partial class SwipeScript
{
    /// <summary>Runner speed in units a second of game time.</summary>
    public const float RunnerSpeed = 5f;
    /// <summary>The crease, in the runner's local z: reached at this value or less.</summary>
    public const float CreaseZ = 5.5f;
    /// <summary>His start mark, set at every reset.</summary>
    public static readonly Vector3 RunnerMark = new(1.2f, 0f, 11f);

    /// <summary>Every frame once the game has started: stand, run, or slide in at the crease.</summary>
    public void HandleRunner() => _runner.Run();

    /// <summary>Half a second after the slide he is safe, and a reset starts (which ends at once if a throw's reset runs).</summary>
    public IEnumerator RunnerReached() => _runner.Home();
}
