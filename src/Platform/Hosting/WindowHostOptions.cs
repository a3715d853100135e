using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>Options of the window host.</summary>
public sealed record WindowHostOptions
{
    /// <summary>Opening size; 0 (the default) opens at the remembered size or the largest 9:16 that fits the desktop.</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>The file that remembers the window's size and place (window.json in the data folder when null).</summary>
    public string? PlacementPath { get; init; }
    /// <summary>Keep the window's size and place for the next start (off for a data folder the run must not write).</summary>
    public bool RememberPlacement { get; set; } = true;
    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    public string Title { get; init; } = "Stumpvale";
    /// <summary>Save the last frame here as PNG before exit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; init; }
    /// <summary>Stop after this many seconds of wall time (0: run until closed).</summary>
    public float MaxSeconds { get; init; }
    /// <summary>Every frame advances the game by this many seconds instead of the wall time since the last one (0: real
    /// time). Pictures that tests take then depend on the frames drawn, not on how fast the machine drew them.</summary>
    public float FixedFrameSeconds { get; init; }
    /// <summary>4× multisampling (smoother edges). Auto leaves it off on a software GL renderer, where it doubled the
    /// process's CPU time and pushed frames past their 16.7 ms.</summary>
    public MsaaMode Msaa { get; set; } = MsaaMode.Auto;
    /// <summary>Write one line of timings per frame here when the run ends (benchmarks; nothing is allocated per frame).</summary>
    public string? FrameLogPath { get; init; }
    /// <summary>The frame log also records where this object is drawn (the latency and motion benchmarks watch the ball).</summary>
    public string? FrameLogWatch { get; init; }
    /// <summary>The label font (TTF); the game's assets/fonts/DejaVuSans.ttf beside the program when null.</summary>
    public string? FontPath { get; init; }
    /// <summary>The bold label font; assets/fonts/DejaVuSans-Bold.ttf beside the program when null.</summary>
    public string? BoldFontPath { get; init; }
    /// <summary>The display face for titles and numbers; assets/fonts/Lato-Black.ttf beside the program when null.</summary>
    public string? DisplayFontPath { get; init; }
    /// <summary>Draw static scenery once per camera place and copy the picture while the view holds (null: on a software
    /// GL renderer without multisampling, where shading every pixel again is the frame's main cost).</summary>
    public bool? CacheScenery { get; init; }
}
