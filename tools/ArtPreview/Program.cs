using System.Diagnostics;
using Stumpvale.Game.Art;
using Stumpvale.Platform;
using Stumpvale.Tools.ArtPreview;

// Saves every picture the game draws in code as PNG files, with the time each took, for looking at.
var dir = args.Length > 0 ? args[0] : "out/art-preview";
Directory.CreateDirectory(dir);
var filter = args.Length > 1 ? args[1] : "";
var total = Stopwatch.StartNew();
foreach (var (name, make) in ArtInventory.All())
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
