using System.Globalization;

namespace Stumpvale.ScaleSim;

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
