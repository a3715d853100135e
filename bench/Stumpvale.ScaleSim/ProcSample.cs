using System.Globalization;

namespace Stumpvale.ScaleSim;

/// <summary>
/// A process's CPU time, resident memory and the time its threads spent runnable but waiting for a processor (the
/// scheduler's own count, summed over its threads: how much a busy machine held it back), read from /proc.
/// </summary>
readonly record struct ProcSample(double CpuSeconds, long RssBytes, double WaitSeconds)
{
    static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    public static ProcSample Of(int pid, WaitMeter? waits = null)
    {
        try
        {
            // The command name may hold spaces and parentheses: the fields start after its last ')'.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
            long rss = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    rss = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            return new ProcSample(cpu, rss, waits?.Add(pid) ?? 0);
        }
        catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException) { return new ProcSample(0, 0, 0); }
    }

}
