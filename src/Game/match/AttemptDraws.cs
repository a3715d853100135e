using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The random draws that make an attempt: the camera's next place, the target stump and the wind. Usually they come
/// from the game's shared random numbers; the daily challenge gives them a stream of their own, seeded from the date,
/// so that nothing else drawn in the run (commentary, the crowd, the bot) can shift the day's sequence.
/// </summary>
public sealed class AttemptDraws
{
    readonly RandomStream? _own;

    AttemptDraws(RandomStream? own) => _own = own;

    public static readonly AttemptDraws Shared = new(null);

    public static AttemptDraws Seeded(int seed) => new(new RandomStream(seed));

    /// <summary>An integer in [min, max): min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return _own != null ? _own.Range(min, max) : GameRandom.Range(min, max);
    }
}
