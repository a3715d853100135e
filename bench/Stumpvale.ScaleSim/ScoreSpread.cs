namespace Stumpvale.ScaleSim;

/// <summary>
/// The seeded players' totals: 100 (what every run starts with) plus a Lomax (Pareto II) spread, heavy-tailed as
/// game scores are: most players a few hundred points, a thin tail of tens of thousands. Split over the three counted
/// modes, with the time trial and single stump bests kept low so a bot match can still beat one of them.
/// </summary>
static class ScoreSpread
{
    public static long[] Totals(int count, int seed, double alpha = 2.5, double scale = 200)
    {
        var random = new Random(seed);
        var totals = new long[count];
        for (int i = 0; i < count; i++)
        {
            double u = 1 - random.NextDouble(); // (0, 1]
            totals[i] = 100 + (long)(scale * (Math.Pow(u, -1 / alpha) - 1));
        }
        return totals;
    }

    /// <summary>Bests of modes 1-3 summing to total - 100; modes 2 and 3 at most their caps.</summary>
    public static long[] Bests(long total, long capMode2, long capMode3)
    {
        long rest = Math.Max(0, total - 100);
        long b2 = Math.Min(capMode2, rest / 3), b3 = Math.Min(capMode3, rest / 3);
        return [rest - b2 - b3, b2, b3];
    }
}
