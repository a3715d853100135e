using System.Diagnostics;
using Stumpvale.Platform;

// Preference store latency: each write commits to the WAL before it returns (synchronous=NORMAL: in the operating
// system's hands, so a killed process keeps it; checkpoints run on a background thread). Reads come from the
// store's cache and should allocate nothing. Last, whole headless frames with and without a write.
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
    Report("AddInt   ", Time(writes, i => store.AddInt("KWB_TotalRunOuts", 1)));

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
    FrameBench(Path.Combine(folder, "frames"), writes);
    Console.WriteLine($"folder: {folder}");
}
finally
{
    Directory.Delete(folder, true);
}

// Whole headless frames of a small scene on the real store: every other frame makes the writes a run-out makes
// (a counter and a trophy flag). Warmed up for two seconds of wall time first, so the JIT has settled.
static void FrameBench(string dataDir, int frames)
{
    Directory.CreateDirectory(dataDir);
    using var host = new HeadlessHost(e => e.RegisterScene("StoreBench", BenchScene), new SqlitePreferenceStore(Path.Combine(dataDir, "prefs.db")), dataDir);
    host.LoadScene("StoreBench");
    var writer = new GameObject("Writer").AddComponent<FrameWriter>();
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < 2) host.Step(1);
    var with = new double[frames / 2];
    var without = new double[frames / 2];
    var sw = new Stopwatch();
    for (int i = 0; i < frames / 2 * 2; i++)
    {
        writer.WriteThisFrame = i % 2 == 0;
        sw.Restart();
        host.Step(1);
        (writer.WriteThisFrame ? with : without)[i / 2] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(with);
    Array.Sort(without);
    Report("frame with a write   ", with, "frames");
    Report("frame without a write", without, "frames");
}

// A small scene: a camera and a few dozen objects that do nothing, so the frame is the store's cost and little else.
static void BenchScene()
{
    new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
    for (int i = 0; i < 40; i++) new GameObject("Prop" + i).transform.localPosition = new System.Numerics.Vector3(i, 0, 0);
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

static void Report(string what, double[] sorted, string unit = "writes")
{
    int n = sorted.Length;
    Console.WriteLine($"{what}: {n} {unit}, median {sorted[n / 2]:0.000} ms, p99 {sorted[(int)(n * 0.99)]:0.000} ms, max {sorted[n - 1]:0.000} ms");
}

sealed class FrameWriter : Component
{
    public bool WriteThisFrame;
    protected override void Update()
    {
        if (!WriteThisFrame) return;
        PlayerPrefs.AddInt("KWB_TotalRunOuts", 1);
        PlayerPrefs.SetInt("KWB_Trophy_UL1_4", 1);
    }
}
