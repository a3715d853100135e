namespace Stumpvale.Platform;

/// <summary>Uniform random numbers of the calling thread's game; seeded by the host so a run can replay.</summary>
public static class GameRandom
{
    static System.Random Rng => EngineContext.Current.Random;

    public static void Seed(int seed) => EngineContext.Current.Random = new System.Random(seed);

    /// <summary>An integer in [min, max): min to max − 1; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);

    /// <summary>A real in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // Draw over 2^24 + 1 equally spaced points so both bounds can come up.
        int k = Rng.Next(0, (1 << 24) + 1);
        return min + (max - min) * (k / (float)(1 << 24));
    }

    /// <summary>A real in [0, 1].</summary>
    public static float value => Range(0f, 1f);
}
