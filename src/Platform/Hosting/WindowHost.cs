namespace Stumpvale.Platform;

/// <summary>Options of the window host.</summary>
public sealed record WindowHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int TargetFps { get; init; } = 60;
    public string Title { get; init; } = "Stumpvale";
    /// <summary>Save the last frame here as PNG before exit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; init; }
    /// <summary>Stop after this many seconds of wall time (0: run until closed).</summary>
    public float MaxSeconds { get; init; }
}

/// <summary>Opens the window and runs the engine at the window's frame rate.</summary>
public sealed class WindowHost(WindowHostOptions options)
{
    public WindowHostOptions Options { get; } = options;

    /// <summary>Runs until the window closes, the game quits or a limit is reached; returns the exit code.</summary>
    public int Run(Engine engine, string firstScene)
    {
        throw new NotImplementedException("The window host is being built.");
    }
}
