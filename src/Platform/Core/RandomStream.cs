namespace Stumpvale.Platform;

/// <summary>A seeded sequence of its own, apart from <see cref="GameRandom"/>: what else a run draws cannot shift it.</summary>
public sealed class RandomStream(int seed)
{
    readonly System.Random _rng = new(seed);

    /// <summary>An integer in [min, max): min to max − 1; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);
}
