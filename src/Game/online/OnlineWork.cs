using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>What a run without a window does before it ends: it lets what waits for the server go (the outbox, the profile).</summary>
public static class OnlineWork
{
    /// <summary>How long a run waits to find out whether the server answers at all.</summary>
    static readonly TimeSpan FirstAnswer = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Runs frames (real time, so the sends can finish and their answers reach the main loop) until the outbox is
    /// empty and the profile merged, the server is found out of reach, or <paramref name="within"/> has passed.
    /// True when nothing was left waiting.
    /// </summary>
    public static bool Finish(HeadlessHost host, TimeSpan within)
    {
        var sync = host.Find(PersistentServices.ObjectName)?.GetComponent<CloudProfileSync>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            bool waiting = (Platform.Online.Outbox?.Count ?? 0) > 0 || sync is { HasWork: true };
            if (!waiting) return true;
            var waited = clock.Elapsed;
            if (waited > within || (waited > FirstAnswer && !GameConstants.IsInternetAvailable()))
            {
                Log.Info("The run ends with work left for the server; it goes at the next start");
                return false;
            }
            host.Step(1);
            Thread.Sleep(10);
        }
    }
}
