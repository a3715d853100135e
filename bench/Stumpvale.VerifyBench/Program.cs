using System.Diagnostics;
using System.Globalization;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Match.Verification;

// Match verification: how long one match takes to play again, and how many one process plays a second.
//   dotnet run -c Release --project bench/Stumpvale.VerifyBench -- [FOLDER] [--rounds N] [--threads T] [--seconds S]
// FOLDER holds .svmr records (default: the recorded matches under tests/Stumpvale.Tests/Match/Records). Each record
// is verified once to warm up, then N rounds one after another (median and p99 per match, and per 100 s of play);
// then T threads verify the records round and round for S seconds (matches a second). For 4 cores:
//   taskset -c 0-3 dotnet run -c Release --project bench/Stumpvale.VerifyBench -- --threads 4
// Through the server's endpoint instead: one instance in this process, matches a second over POST /matches.
//   taskset -c 0-3 dotnet bench/Stumpvale.VerifyBench/bin/Release/net10.0/Stumpvale.VerifyBench.dll --endpoint [--threads 4] [--clients 16] [--seconds 20] [--bot-matches 9]
string folder = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0]
    : Path.Combine(Root(), "tests", "Stumpvale.Tests", "Match", "Records");
int rounds = (int)Opt("--rounds", 20), threads = (int)Opt("--threads", 4);
double seconds = Opt("--seconds", 10);
if (args.Contains("--endpoint"))
    return await Stumpvale.VerifyBench.EndpointBench.Run(folder, threads, (int)Opt("--clients", 16), Opt("--seconds", 20), (int)Opt("--bot-matches", 9));

var files = Directory.GetFiles(folder, "*" + MatchRecordCodec.FileExtension).OrderBy(f => f, StringComparer.Ordinal).ToArray();
if (files.Length == 0) { Console.Error.WriteLine($"no records in {folder}"); return 1; }
var bytes = files.Select(File.ReadAllBytes).ToArray();
var verifier = new MatchVerifier();
var play = new double[files.Length];
Console.WriteLine($"{files.Length} records from {folder}; {Environment.ProcessorCount} processors visible, {threads} threads");
for (int i = 0; i < files.Length; i++)
{
    var v = verifier.Verify(bytes[i]);
    if (!v.Accepted) { Console.Error.WriteLine($"{Path.GetFileName(files[i])}: {v}"); return 1; }
    play[i] = v.Record!.GameSeconds();
    Console.WriteLine($"  {Path.GetFileName(files[i]),-40} mode {v.Record.Mode}, {play[i],6:0.0} s of play, {v.FramesPlayed,6} frames");
}
for (int w = 0; w < 3; w++) foreach (var b in bytes) verifier.Verify(b);

var perMatch = new List<double>();
var per100 = new List<double>();
for (int r = 0; r < rounds; r++)
    for (int i = 0; i < bytes.Length; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        verifier.Verify(bytes[i]);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        perMatch.Add(ms);
        per100.Add(ms * 100 / play[i]);
    }
Console.WriteLine($"one thread, {perMatch.Count} verifications: per match median {Pct(perMatch, 50):0.0} ms, p99 {Pct(perMatch, 99):0.0} ms; " +
    $"per 100 s of play median {Pct(per100, 50):0.0} ms, p99 {Pct(per100, 99):0.0} ms");
foreach (var g in Enumerable.Range(0, files.Length).GroupBy(i => MatchRecordCodec.Read(bytes[i]).Mode).OrderBy(g => g.Key))
{
    var times = g.SelectMany(i => Enumerable.Range(0, rounds).Select(r => perMatch[r * files.Length + i])).ToList();
    Console.WriteLine($"  mode {g.Key}: median {Pct(times, 50):0.0} ms, p99 {Pct(times, 99):0.0} ms over {times.Count} ({string.Join(", ", g.Select(i => $"{play[i]:0} s"))} of play)");
}

long done = 0;
double playDone = 0;
var stop = Stopwatch.StartNew();
var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
{
    long n = 0;
    double p = 0;
    for (int i = t; stop.Elapsed.TotalSeconds < seconds; i++)
    {
        int k = i % bytes.Length;
        verifier.Verify(bytes[k]);
        n++;
        p += play[k];
    }
    Interlocked.Add(ref done, n);
    lock (bytes) playDone += p;
})
{ IsBackground = true }).ToArray();
foreach (var w in workers) w.Start();
foreach (var w in workers) w.Join();
double wall = stop.Elapsed.TotalSeconds;
Console.WriteLine($"{threads} threads for {wall:0.0} s: {done} matches, {done / wall:0.0} matches a second ({playDone / wall / 100:0.0} matches of 100 s a second)");
return 0;

static double Pct(List<double> xs, double p)
{
    var s = xs.OrderBy(x => x).ToArray();
    return s[Math.Clamp((int)Math.Ceiling(p / 100 * s.Length) - 1, 0, s.Length - 1)];
}

double Opt(string name, double fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

static string Root()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Stumpvale.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
