using System.Diagnostics;
using System.Numerics;
using Stumpvale.FrameBench;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

// Frame-time harness: runs the real scenes in the headless host (no renderer: this is the logic and physics of a
// frame) and reports the steady-state median, p99, max and bytes allocated per frame, with scene-load frames and
// trophy-award frames reported apart.
//   dotnet run -c Release --project bench/Stumpvale.FrameBench -- play        (recorded flicks, whole attempts; default)
//   dotnet run -c Release --project bench/Stumpvale.FrameBench -- autoplay    (the bot throwing in the endless mode)
//   dotnet run -c Release --project bench/Stumpvale.FrameBench -- idle        (the match with its tutorial up)
//   dotnet run -c Release --project bench/Stumpvale.FrameBench -- synthetic   (300 objects, 20 bodies, 100 widgets)
// Options: --seconds S (measured wall time, default 5), --max-warmup S (default 30), --memory-store, --alloc-types
// (the runtime's allocation samples by type, on every thread and in loads too: pair it with --no-reload and a
// longer --seconds to see what play itself makes), --no-reload (one match throughout, no scene loads).
string what = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "play";
double measureSeconds = Opt("--seconds", 5), maxWarm = Opt("--max-warmup", 30);

var dataDir = Path.Combine(Path.GetTempPath(), "stumpvale-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dataDir);
GameConstants.ResetStatics();
TrophyCatalog.ResetMarks();
// The real store: every profile write of a throw goes to SQLite as it does in the game.
// --memory-store swaps it for the in-memory one, to tell the store's share of a frame from the rest.
IPreferenceStore store = args.Contains("--memory-store") ? new MemoryPreferenceStore() : new SqlitePreferenceStore(Path.Combine(dataDir, "prefs.db"));
var host = new HeadlessHost(GameScenes.Register, store, dataDir);
try
{
    host.Audio.KeepRecords = false;
    Log.RemoveSink(host.Logs); // the memory log keeps every line; a real run writes them out instead

    IDriver driver = what switch
    {
        "play" => new FlickReplay(host, args.Contains("--no-reload") ? int.MaxValue : 40),
        "autoplay" => new BotDriver(host),
        "idle" => new SceneDriver(host, GameScenes.Match),
        "synthetic" => new SyntheticDriver(host),
        _ => throw new ArgumentException($"unknown benchmark '{what}' (play, autoplay, idle, synthetic)"),
    };
    var meter = new FrameMeter(host, driver);

    // Warm-up by time: at least 3 s, and until two consecutive 1 s windows' medians agree within 5%, so the JIT's
    // tiers and the PGO rewrite are done before anything is counted.
    var warm = meter.WarmUp(minSeconds: 3, window: 1, tolerance: 0.05, maxSeconds: maxWarm);
    Console.WriteLine($"warm-up: {warm.seconds:0.0} s, {warm.frames} frames; settled={warm.settled} (last two 1 s window medians {warm.a * 1000:0.0} and {warm.b * 1000:0.0} us)");

    using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
    var r = meter.Measure(measureSeconds);
    sampler?.Print();
    Console.WriteLine($"{what}: {host.Engine.Objects.Count} objects, {r.Steady.Count} steady frames over {measureSeconds:0} s{driver.Describe()}");
    Console.WriteLine($"steady: median {r.Median(r.Steady) * 1000:0.0} us, p99 {r.P99(r.Steady) * 1000:0.0} us, max {r.Max(r.Steady) * 1000:0.0} us, " +
        $"{r.SteadyBytes / (double)Math.Max(1, r.Steady.Count):0.00} bytes/frame, frames that allocated {r.AllocatingFrames}" +
        (r.Loads.Count > 0 ? $" ({r.AfterLoadBytes} of the {r.SteadyBytes} bytes in the {FrameMeter.AfterLoadFrames} frames after a scene load)" : ""));
    if (r.Loads.Count > 0)
        Console.WriteLine($"scene-load frames: {r.Loads.Count}, median {r.Median(r.Loads):0.00} ms, max {r.Max(r.Loads):0.00} ms, {r.LoadBytes / r.Loads.Count / 1024.0:0} KB each");
    foreach (var a in meter.Awards)
        Console.WriteLine($"award frame ({a.what}{(a.warm ? ", during warm-up" : "")}): {a.ms:0.000} ms, {a.bytes} bytes");
    if (meter.Awards.Count == 0 && what == "play") Console.WriteLine("award frames: none (no trophy was won)");
    Console.WriteLine($"gen0/1/2 collections during the measurement: {r.Gc0}/{r.Gc1}/{r.Gc2}");
    return 0;
}
finally
{
    host.Dispose();
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

double Opt(string name, double fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

namespace Stumpvale.FrameBench
{
    /// <summary>The runtime's allocation samples (one per about 100 KB) by type: which objects the frames make.</summary>
    sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        readonly Dictionary<string, int> _types = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0) return;
            var t = e.Payload![i]?.ToString() ?? "?";
            lock (_types) _types[t] = _types.GetValueOrDefault(t) + 1;
        }

        public void Print()
        {
            lock (_types)
                foreach (var (t, n) in _types.OrderByDescending(kv => kv.Value).Take(25))
                    Console.WriteLine($"  allocation samples: {n,4} {t}");
        }
    }

    /// <summary>What feeds the frames: touches, scene loads.</summary>
    interface IDriver
    {
        /// <summary>Before each frame; true when it loaded a scene (that frame is not steady state).</summary>
        bool BeforeFrame();
        string Describe() => "";
    }

    sealed class FrameMeter(HeadlessHost host, IDriver driver)
    {
        public readonly List<(string what, double ms, long bytes, bool warm)> Awards = new();
        bool _warm = true;
        string? _award;

        public (double seconds, long frames, bool settled, double a, double b) WarmUp(double minSeconds, double window, double tolerance, double maxSeconds)
        {
            GameConstants.TrophyUnlocked += OnAward;
            var total = Stopwatch.StartNew();
            long frames = 0;
            var times = new List<double>();
            double prev = double.NaN, last = double.NaN;
            var win = Stopwatch.StartNew();
            while (true)
            {
                double ms = Frame(out _, out bool load);
                frames++;
                if (!load) times.Add(ms);
                if (win.Elapsed.TotalSeconds < window) continue;
                prev = last;
                last = Percentile(times, 0.5);
                times.Clear();
                win.Restart();
                double s = total.Elapsed.TotalSeconds;
                bool agree = !double.IsNaN(prev) && Math.Abs(last - prev) <= tolerance * Math.Max(prev, last);
                if ((s >= minSeconds && agree) || s >= maxSeconds)
                {
                    _warm = false;
                    return (s, frames, agree, prev, last);
                }
            }
        }

        public Result Measure(double seconds)
        {
            var r = new Result();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                double ms = Frame(out long bytes, out bool load);
                if (load) { r.Loads.Add(ms); r.LoadBytes += bytes; _sinceLoad = 0; continue; }
                r.Steady.Add(ms);
                r.SteadyBytes += bytes;
                if (bytes > 0) r.AllocatingFrames++;
                if (++_sinceLoad <= AfterLoadFrames) r.AfterLoadBytes += bytes;
            }
            r.Gc0 = GC.CollectionCount(0) - g0; r.Gc1 = GC.CollectionCount(1) - g1; r.Gc2 = GC.CollectionCount(2) - g2;
            return r;
        }

        readonly Stopwatch _sw = new();
        /// <summary>Frames after a scene load counted apart in the allocation figure: a scene's first attempt.</summary>
        public const int AfterLoadFrames = 150;
        int _sinceLoad = int.MaxValue / 2;

        double Frame(out long bytes, out bool load)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            _sw.Restart();
            load = driver.BeforeFrame();
            var scene = host.Engine.ActiveScene;
            host.Step(1);
            double ms = _sw.Elapsed.TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            load |= host.Engine.ActiveScene != scene;
            if (_award != null)
            {
                Awards.Add((_award, ms, bytes, _warm));
                _award = null;
                load = true; // reported apart, like a load
            }
            return ms;
        }

        void OnAward(int type, int number) => _award = _award == null ? $"trophy {type}-{number}" : _award + $", {type}-{number}";

        public static double Percentile(List<double> xs, double p)
        {
            if (xs.Count == 0) return double.NaN;
            var a = xs.ToArray();
            Array.Sort(a);
            return a[Math.Min(a.Length - 1, (int)(a.Length * p))];
        }
    }

    sealed class Result
    {
        public readonly List<double> Steady = new(), Loads = new();
        public long SteadyBytes, LoadBytes, AfterLoadBytes;
        public int AllocatingFrames, Gc0, Gc1, Gc2;
        public double Median(List<double> xs) => FrameMeter.Percentile(xs, 0.5);
        public double P99(List<double> xs) => FrameMeter.Percentile(xs, 0.99);
        public double Max(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Max();
    }

    /// <summary>
    /// Replays recorded flicks (touch 0 at the frames it changed, relative to the ball's screen point) through whole
    /// attempts of the endless mode: throw, hit or miss, reset. Every 40 attempts (unless --no-reload) the match is opened afresh.
    /// </summary>
    sealed class FlickReplay : IDriver
    {
        // A natural flick (12 frames, a hit from the first camera place), a lazy one that falls short (52 frames)
        // and a quick one pulled to the side (8 frames).
        static readonly (int frame, TouchPhase phase, float dx, float dy)[][] Flicks =
        [
            [(0, TouchPhase.Began, 0, 0), (1, TouchPhase.Moved, 1, 25), (2, TouchPhase.Moved, 1, 54), (4, TouchPhase.Moved, 2, 111),
             (6, TouchPhase.Moved, 1, 176), (8, TouchPhase.Moved, 1, 234), (10, TouchPhase.Moved, 0, 279), (12, TouchPhase.Ended, 0, 304)],
            [(0, TouchPhase.Began, 0, 0), (10, TouchPhase.Moved, -2, 44), (20, TouchPhase.Moved, -5, 105), (32, TouchPhase.Moved, -8, 173),
             (44, TouchPhase.Moved, -8, 232), (52, TouchPhase.Ended, -9, 263)],
            [(0, TouchPhase.Began, 0, 0), (2, TouchPhase.Moved, 10, 80), (4, TouchPhase.Moved, 25, 170), (6, TouchPhase.Moved, 38, 250),
             (8, TouchPhase.Ended, 45, 310)],
        ];

        readonly int AttemptsPerMatch;
        readonly HeadlessHost _host;
        SwipeScript _swipe = null!;
        int _attempt, _flick = -1, _frame, _next;
        Vector2 _origin;

        public FlickReplay(HeadlessHost host, int attemptsPerMatch)
        {
            _host = host;
            AttemptsPerMatch = attemptsPerMatch;
            Open();
        }

        void Open()
        {
            GameConstants.GameMode = 4;
            _host.LoadScene(GameScenes.Match);
            _swipe = _host.Get<SwipeScript>("Ball");
        }

        public bool BeforeFrame()
        {
            if (_flick < 0)
            {
                if (_swipe.rb == null || !_swipe.CanThrowBall || !_swipe.rb.isKinematic || _swipe.IsRunnerReached) return false;
                if (_attempt > 0 && _attempt % AttemptsPerMatch == 0 && !_reopened)
                {
                    _reopened = true;
                    Open();
                    return true;
                }
                _reopened = false;
                _attempt++;
                _flick = _attempt % Flicks.Length;
                _frame = 0;
                _next = 0;
                var p = _swipe.Cam.WorldToScreenPoint(_swipe.Ball.transform.position);
                _origin = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            }
            var touches = Flicks[_flick];
            while (_next < touches.Length && touches[_next].frame == _frame)
            {
                var (_, phase, dx, dy) = touches[_next++];
                var at = _origin + new Vector2(dx, dy);
                if (phase == TouchPhase.Began) _host.Press(at);
                else if (phase == TouchPhase.Ended) _host.Release(at);
                else _host.MoveTo(at);
            }
            _frame++;
            if (_next == touches.Length) _flick = -1;
            return false;
        }

        bool _reopened;

        public string Describe() => $"; {_attempt} attempts, {_swipe.Stats.RunOuts} run-outs and {_swipe.Stats.Misses} misses in the current match";
    }

    /// <summary>The autoplay bot plays the endless mode.</summary>
    sealed class BotDriver : IDriver
    {
        public BotDriver(HeadlessHost host)
        {
            GameConstants.GameMode = 4;
            AutoplayBot.Session = new AutoplaySession(0, null);
            AutoplayBot.Touches = new HeadlessTouchInput(host);
            host.LoadScene(GameScenes.Match);
        }

        public bool BeforeFrame() => false;
    }

    sealed class SceneDriver : IDriver
    {
        public SceneDriver(HeadlessHost host, string scene) => host.LoadScene(scene);
        public bool BeforeFrame() => false;
    }

    sealed class SyntheticDriver : IDriver
    {
        public SyntheticDriver(HeadlessHost host) => host.Engine.Build(SyntheticScene.Build);
        public bool BeforeFrame() => false;
    }

    static class SyntheticScene
    {
        // 300 objects, 20 bodies, 100 interface elements.
        public static void Build()
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.localPosition = new Vector3(0, 3, -12);
            cam.transform.LookAt(Vector3.Zero);
            new GameObject("Sun").AddComponent<Light>();
            var ground = new GameObject("Ground");
            ground.AddComponent<BoxCollider>().size = new Vector3(50, 1, 50);
            ground.transform.localPosition = new Vector3(0, -0.5f, 0);
            var mesh = MeshFactory.Cube();
            var mat = new Material("m");
            for (int i = 0; i < 20; i++)
            {
                var b = new GameObject("Body" + i);
                b.transform.localPosition = new Vector3(i % 5 - 2, 0.5f + i / 5, 0);
                b.AddComponent<MeshFilter>().mesh = mesh;
                b.AddComponent<MeshRenderer>().material = mat;
                b.AddComponent<BoxCollider>();
                b.AddComponent<Rigidbody>();
            }
            for (int i = 0; i < 176; i++)
            {
                var d = new GameObject("Deco" + i);
                d.transform.localPosition = new Vector3(i % 20 - 10, 0, 5 + i / 20);
                d.AddComponent<MeshFilter>().mesh = mesh;
                d.AddComponent<MeshRenderer>().material = mat;
                if (i % 4 == 0) d.AddComponent<Spinner>();
            }
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < 100; i++)
            {
                var e = new GameObject("Ui" + i, canvas.transform);
                e.AddComponent<RectTransform>().At(new Vector2((i % 10) / 10f, (i / 10) / 10f), new Vector2(80, 40));
                if (i % 2 == 0) e.AddComponent<Image>();
                else e.AddComponent<Text>().text = "<b>" + i + "</b>";
            }
        }
    }

    sealed class Spinner : Component
    {
        protected override void Update() => transform.Rotate(0, 90 * Time.deltaTime, 0);
    }
}
