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

/// <summary>
/// Run-queue wait of a process, kept up across samples: each thread's count (schedstat) only while it lives, so the
/// meter adds every live thread's growth since the last sample (a new thread's whole count).
/// </summary>
sealed class WaitMeter
{
    readonly Dictionary<(int Pid, string Task), long> Last = [];
    readonly Dictionary<int, long> Total = [];

    public double Add(int pid)
    {
        lock (Last)
        {
            long total = Total.GetValueOrDefault(pid);
            try
            {
                foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
                {
                    try
                    {
                        long ns = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[1], CultureInfo.InvariantCulture);
                        var key = (pid, Path.GetFileName(task));
                        total += Math.Max(0, ns - Last.GetValueOrDefault(key));
                        Last[key] = ns;
                    }
                    catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException) { }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            Total[pid] = total;
            return total / 1e9;
        }
    }
}
