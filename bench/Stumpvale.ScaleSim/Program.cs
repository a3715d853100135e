using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Stumpvale.Platform;
using Stumpvale.Server.Matches;

namespace Stumpvale.ScaleSim;

/// <summary>
/// The board at internet scale, on loopback and bounded in time: a million seeded accounts with heavy-tailed totals,
/// game-overs at an open-loop rate through several server instances on one Redis (or one PostgreSQL), from many client addresses, with
/// the trust checks on (the provider's tokens checked against the sign-in database on every request, the board's
/// rules, verified matches for new bests), and listeners on one instance.
///   dotnet run -c Release --project bench/Stumpvale.ScaleSim -- [--rate 1000] [--seconds 60] [--instances 3]
///       [--players 12000] [--accounts 1000000] [--listeners 10000] [--store redis|postgres] [--out DIR]   (see bench/scale-sim.sh)
/// </summary>
static class Program
{
    static async Task<int> Main(string[] args)
    {
        SimOptions o;
        try { o = SimOptions.Parse(args); }
        catch (ArgumentException ex) { Console.Error.WriteLine("scale-sim: " + ex.Message); return 2; }

        // Thousands of requests in flight from the start: the pool should not have to grow into them.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 8), Math.Max(64, Environment.ProcessorCount * 8));
        var sim = new Simulation(o);
        // Bounded whatever happens to its servers: past --timeout it stops them and exits with code 3.
        _ = Task.Delay(TimeSpan.FromSeconds(o.Timeout)).ContinueWith(_ =>
        {
            Console.Error.WriteLine($"the simulation did not finish within {o.Timeout} s (--timeout); stopped");
            sim.Kill();
            Environment.Exit(3);
        }, TaskScheduler.Default);
        try { return await sim.RunAsync(); }
        catch (Exception ex)
        {
            // Whatever went wrong, the servers and Redis it started are stopped on the way out.
            Console.Error.WriteLine("scale-sim: " + ex);
            return 1;
        }
        finally { await sim.DisposeAsync(); }
    }
}
