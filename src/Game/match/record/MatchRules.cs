namespace Stumpvale.Game.Match.Recording;

/// <summary>
/// The version of what decides a match: the physics and its tuning, the scene's bodies, the draws, the throw, the
/// runner, the scoring, the reset and the end of play. A record replays only in a build of the same rules version,
/// so raise <see cref="Version"/> with any change that could make a recorded match end differently (the recorded
/// matches under tests/ fail when such a change is made without it).
/// </summary>
public static class MatchRules
{
    public const int Version = 2;
}
