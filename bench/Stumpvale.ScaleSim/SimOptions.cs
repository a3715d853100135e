/*
 * Turns the command line into an immutable set of options, starting from the defaults and
 * replacing the record with a changed copy for each option read. Parse goes through the arguments
 * once from left to right, so an option given twice keeps its last value. Anything unknown,
 * incomplete or out of range throws an ArgumentException, which Main turns into exit code 2.
 */
using System.Globalization;

namespace Stumpvale.ScaleSim;

/// <summary>The command line; every value is checked against its range before anything starts.</summary>
sealed record SimOptions
{
    public int Accounts { get; init; } = 1_000_000;
    public int Players { get; init; } = 12_000;
    public int Instances { get; init; } = 3;
    public double Rate { get; init; } = 1000;
    public double Seconds { get; init; } = 60;
    /// <summary>
    /// Seconds in which the rate climbs to Rate; the measured window opens only after them.
    /// </summary>
    public double Ramp { get; init; } = 10;
    public int Listeners { get; init; } = 10_000;
    public int GameListeners { get; init; } = 20;
    /// <summary>
    /// A share from 0 to 1, not a percentage: 0.02 is 2 %.
    /// </summary>
    public double NewBest { get; init; } = 0.02;
    public double Stray { get; init; } = 0.01;
    public int Addresses { get; init; } = 1024;
    public int BotMatches { get; init; } = 6;
    /// <summary>
    /// The first Top players are the highest of the ranking. With 100 as the least value, the
    /// seeded board's holders are all among the players.
    /// </summary>
    public int Top { get; init; } = 300;
    public int TopWeight { get; init; } = 3;
    /// <summary>
    /// Seconds for the whole run, seeding included.
    /// </summary>
    public int Timeout { get; init; } = 1800;
    public int Seed { get; init; } = 1;
    public int MaxInFlight { get; init; } = 5000;
    public int Revoke { get; init; } = 20;
    /// <summary>Where the board lives: "redis" (one redis-server) or "postgres" (one PostgreSQL server).</summary>
    public string Store { get; init; } = "redis";
    public string? Out { get; init; }
    public bool Keep { get; init; }

    public static SimOptions Parse(string[] args)
    {
        var o = new SimOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // Moves i onto the value, so the loop's own step then reaches the next option: for
            // --rate at index 0, i becomes 1 and the loop goes on at 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
            int Int(int min, int max)
            {
                var v = Value();
                // NumberStyles.None takes digits only, so signs, spaces and group separators are
                // refused.
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException($"{name} takes a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            double Real(double min, double max)
            {
                var v = Value();
                // The range is tested in the negative so that NaN, which fails every comparison,
                // is refused too.
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d >= min && d <= max))
                    throw new ArgumentException($"{name} takes a number from {min} to {max}, not '{v}'");
                return d;
            }
            // Only the matching arm runs, so an argument is consumed only by an option that takes
            // one; --keep takes none.
            o = name switch
            {
                "--accounts" => o with { Accounts = Int(1000, 10_000_000) },
                "--players" => o with { Players = Int(100, 1_000_000) },
                "--instances" => o with { Instances = Int(1, 8) },
                "--rate" => o with { Rate = Real(1, 100_000) },
                "--seconds" => o with { Seconds = Real(1, 3600) },
                "--ramp" => o with { Ramp = Real(0.1, 600) },
                "--listeners" => o with { Listeners = Int(0, 100_000) },
                "--game-listeners" => o with { GameListeners = Int(0, 1000) },
                "--new-best" => o with { NewBest = Real(0, 1) },
                "--stray" => o with { Stray = Real(0, 1) },
                "--addresses" => o with { Addresses = Int(1, 60_000) },
                "--bot-matches" => o with { BotMatches = Int(1, 100) },
                "--top" => o with { Top = Int(100, 100_000) },
                "--top-weight" => o with { TopWeight = Int(1, 100) },
                "--timeout" => o with { Timeout = Int(10, 86_400) },
                "--seed" => o with { Seed = Int(0, int.MaxValue) },
                "--revoke" => o with { Revoke = Int(0, 100_000) },
                "--max-in-flight" => o with { MaxInFlight = Int(1, 1_000_000) },
                "--store" => o with { Store = Value() switch { "redis" => "redis", "postgres" => "postgres", var v => throw new ArgumentException($"--store takes redis or postgres, not '{v}'") } },
                "--out" => o with { Out = Value() },
                "--keep" => o with { Keep = true },
                _ => throw new ArgumentException($"unknown option '{name}'"),
            };
        }
        // Checked after the loop, as options come in any order and defaults count too: --accounts
        // 5000 alone fails against the default 12,000 players. ChoosePlayers draws until it has
        // that many different accounts and could not finish with too few.
        if (o.Players > o.Accounts) throw new ArgumentException("--players cannot be more than --accounts");
        if (o.Top > o.Players) throw new ArgumentException("--top cannot be more than --players");
        return o;
    }
}
