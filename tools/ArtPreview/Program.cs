using System.Diagnostics;
using Stumpvale.Game.Art;
using Stumpvale.Platform;
using Stumpvale.Tools.ArtPreview;

// Saves every picture the game draws in code as PNG files, with the time each took, for looking at.
if (args.Length > 1 && args[0] == "--app-icon")
{
    // The program's icon at every size, with the .ico and .icns the Windows and macOS packages carry.
    IconFiles.WriteAll(args[1]);
    Console.WriteLine($"icons written to {args[1]}");
    return;
}
if (args.Length > 0 && args[0] == "--match-timing")
{
    // What the match scene draws at load, in a cold process: the chosen ball, stumps, batsman and the ground.
    var sw0 = Stopwatch.StartNew();
    var parts = new List<(string, Func<Texture2D>)> { ("ball", () => BallDesigns.Texture(0)), ("stump", () => StumpDesigns.Texture(0)), ("body", () => BatsmanArt.Body(0)), ("face", () => BatsmanArt.Face(0)) };
    parts.AddRange(Stadium.Textures());
    var line = new System.Text.StringBuilder();
    foreach (var (n, make) in parts) { var s1 = Stopwatch.StartNew(); _ = make(); line.Append($"{n} {s1.Elapsed.TotalMilliseconds:F0}; "); }
    Console.WriteLine(line);
    double tex = sw0.Elapsed.TotalMilliseconds;
    using var host = new HeadlessHost();
    int before = host.Engine.Objects.Count;
    sw0.Restart();
    host.Engine.Build(() => { Stadium.Build(); BatsmanRig.Build("Runner", null); });
    Console.WriteLine($"match textures {tex:F0} ms; stadium + rig objects built in {sw0.Elapsed.TotalMilliseconds:F0} ms; {host.Engine.Objects.Count - before} objects");
    return;
}
if (args.Length > 0 && args[0] == "--flow-timing")
{
    // The real order: the splash (which starts the background drawing), its four seconds, then the menu and the match.
    using var host = new HeadlessHost(Stumpvale.Game.Scenes.GameScenes.Register);
    foreach (var scene in Stumpvale.Game.Scenes.GameScenes.All)
    {
        var sw2 = Stopwatch.StartNew();
        host.LoadScene(scene);
        Console.WriteLine($"{scene} load {sw2.Elapsed.TotalMilliseconds:F0} ms");
        if (scene == Stumpvale.Game.Scenes.GameScenes.Splash) Thread.Sleep(4000);
    }
    return;
}
if (args.Length > 1 && args[0] == "--render-match")
{
    // The match scene as built by the game, seen from its main camera (3D only; the interface is not drawn).
    using var host = new HeadlessHost(Stumpvale.Game.Scenes.GameScenes.Register);
    host.LoadScene(Stumpvale.Game.Scenes.GameScenes.Match);
    host.RunSeconds(float.Parse(args.Length > 2 ? args[2] : "0.5", System.Globalization.CultureInfo.InvariantCulture));
    var cam = Camera.main!;
    var r = new SoftRender(540, 960);
    var all = host.Engine.Objects.Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
    r.Render(all, cam.transform.position, cam.transform.position + cam.transform.forward, cam.fieldOfView, cam.backgroundColor, new System.Numerics.Vector3(0.3f, -0.8f, 0.5f));
    Png.Write(args[1], 540, 960, r.Rgba);
    Console.WriteLine($"camera at {cam.transform.position}, {all.Count} renderers");
    return;
}
if (args.Length > 1 && args[0] == "--scene-timing")
{
    // A scene's first load in a cold process, pictures included.
    using var host = new HeadlessHost(Stumpvale.Game.Scenes.GameScenes.Register);
    if (args.Length > 2 && args[2] == "--art-first")
    {
        // Draw every picture first, so the load that follows shows what the scene costs without them.
        var swArt = Stopwatch.StartNew();
        foreach (var p in ArtInventory.All()) _ = p.Make();
        Console.WriteLine($"all pictures {swArt.Elapsed.TotalMilliseconds:F0} ms");
    }
    var sw1 = Stopwatch.StartNew();
    host.LoadScene(args[1]);
    Console.WriteLine($"{args[1]} first load {sw1.Elapsed.TotalMilliseconds:F0} ms, {host.Engine.Objects.Count} objects");
    return;
}
if (args.Length > 1 && args[0] == "--mark")
{
    // The game's mark at the sizes the server's pages use: the icon of a tab, and the mark in the page header.
    Directory.CreateDirectory(args[1]);
    foreach (int size in new[] { 32, 192 })
    {
        var mark = MarkArt.Draw(size);
        Png.Write(Path.Combine(args[1], $"mark-{size}.png"), size, size, mark.ToBytes());
        Console.WriteLine($"mark-{size}.png");
    }
    return;
}
var dir = args.Length > 0 ? args[0] : "out/art-preview";
Directory.CreateDirectory(dir);
var filter = args.Length > 1 ? args[1] : "";
var total = Stopwatch.StartNew();
foreach (var (name, make, _) in ArtInventory.All())
{
    if (filter != "" && !name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
    var sw = Stopwatch.StartNew();
    Texture2D t = make();
    sw.Stop();
    Png.Write(Path.Combine(dir, name + ".png"), t.width, t.height, t.Pixels!);
    Console.WriteLine($"{name,-24} {t.width}x{t.height} {sw.Elapsed.TotalMilliseconds,7:F1} ms");
}
Console.WriteLine($"total {total.Elapsed.TotalMilliseconds:F0} ms (including PNG writing)");

if (filter == "" || filter == "3d") Scenes3D.Render(dir);
