namespace Stumpvale.Platform;

/// <summary>Where a window's engine frames come from when not one a window frame: a recorded match played back
/// at its own frame times, paused or faster.</summary>
public interface IFrameSource
{
    /// <summary>A window frame of <paramref name="wallSeconds"/> has passed: run the engine frames that are due
    /// (each with its own time, drawing the last), or draw the world as it stands when none is.</summary>
    void Advance(Engine engine, float wallSeconds);
}
