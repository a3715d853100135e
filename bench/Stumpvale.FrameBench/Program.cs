using System.Diagnostics;
using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

// Frame-time harness: runs a scene in the headless host and reports the median and 99th percentile frame
// time and the bytes allocated per steady-state frame.
//   dotnet run -c Release --project bench/Stumpvale.FrameBench -- synthetic
//   dotnet run -c Release --project bench/Stumpvale.FrameBench -- scene 03_GameScreen
//   dotnet run -c Release --project bench/Stumpvale.FrameBench -- autoplay      (the bot throwing in mode 4)
string what = args.Length > 0 ? args[0] : "synthetic";
int warm = 600, frames = 2000;

using var host = new HeadlessHost(GameScenes.Register);
if (what == "autoplay")
{
    // Practice mode never ends, so every measured frame is steady play: throws, resets, contacts.
    Stumpvale.Game.Profile.GameConstants.GameMode = 4;
    AutoplayBot.Session = new AutoplaySession(0, null);
    AutoplayBot.Touches = new HeadlessTouchInput(host);
    host.LoadScene(GameScenes.Match);
}
else if (what == "scene")
{
    host.LoadScene(args.Length > 1 ? args[1] : GameScenes.Match);
}
else
{
    host.Engine.Build(SyntheticScene.Build);
}
host.Audio.KeepRecords = false;
Log.RemoveSink(host.Logs); // the memory log keeps every line; a real run writes them out instead
host.Step(warm);

var times = new double[frames];
var allocs = new long[frames];
long before = GC.GetAllocatedBytesForCurrentThread();
var sw = new Stopwatch();
for (int i = 0; i < frames; i++)
{
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    host.Step(1);
    times[i] = sw.Elapsed.TotalMilliseconds;
    allocs[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
}
long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
Array.Sort(times);
int allocating = allocs.Count(x => x > 0);
// One-off costs (a picture drawn on first use) show as a few large frames; steady play as many small ones.
Console.WriteLine($"frames that allocated: {allocating}; largest: {string.Join(", ", allocs.OrderDescending().Take(5))} bytes");
Console.WriteLine($"{what}{(args.Length > 1 ? " " + args[1] : "")}: {host.Engine.Objects.Count} objects, {frames} frames");
Console.WriteLine($"median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, allocated {bytes / (double)frames:0.0} bytes/frame");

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
