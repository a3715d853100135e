using System.Diagnostics;
using Stumpvale.Platform;

// Preference store latency: each write commits with a synced WAL before it returns, so its time is mostly the
// disk's flush. Reads come from the store's cache and should allocate nothing.
//   dotnet run -c Release --project bench/Stumpvale.Bench -- [--dir DIR] [--writes N]
string dir = Path.GetTempPath();
int writes = 2000;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--dir") dir = args[i + 1];
    else if (args[i] == "--writes") writes = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
}

string folder = Path.Combine(Path.GetFullPath(dir), "stumpvale-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    using var store = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"));
    for (int i = 0; i < 100; i++) store.SetInt("warm" + (i % 10), i);

    Report("SetInt   ", Time(writes, i => store.SetInt("KWB_TotalCoins", i)));
    Report("SetString", Time(writes, i => store.SetString("KWB_PlayerName", i % 2 == 0 ? "Ravi" : "Meera")));

    // Reads: the steady state of a component reading its profile every frame.
    int sink = 0;
    for (int i = 0; i < 1000; i++) if (store.TryGetInt("KWB_TotalCoins", out var v)) sink += v;
    const int reads = 100_000;
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < reads; i++) if (store.TryGetInt("KWB_TotalCoins", out var v)) sink += v;
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"TryGetInt: {sw.Elapsed.TotalMicroseconds / reads:0.000} µs per read, {bytes / (double)reads:0.0} bytes allocated per read ({sink % 10})");
    Console.WriteLine($"folder: {folder}");
}
finally
{
    Directory.Delete(folder, true);
}

static double[] Time(int n, Action<int> op)
{
    var t = new double[n];
    var sw = new Stopwatch();
    for (int i = 0; i < n; i++)
    {
        sw.Restart();
        op(i);
        t[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(t);
    return t;
}

static void Report(string what, double[] sorted)
{
    int n = sorted.Length;
    Console.WriteLine($"{what}: {n} writes, median {sorted[n / 2]:0.000} ms, p99 {sorted[(int)(n * 0.99)]:0.000} ms, max {sorted[n - 1]:0.000} ms");
}
