using System.Diagnostics;
using Raylib_cs;

// The floor of a launch: a bare Raylib-cs program that opens the game's window, presents one cleared frame and
// says how long after its process started that frame was presented. bench/launch.sh runs it beside the game.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGreen);
Raylib.EndDrawing();
var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine($"First frame presented {since.TotalMilliseconds:0} ms after the process started");
Raylib.CloseWindow();
