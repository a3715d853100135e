using Stumpvale.Platform;

namespace Stumpvale.MatchShots;

/// <summary>A scripted state: what to do at which frame, and the frame the picture is taken at.</summary>
public interface IShotDirector
{
    TouchTracker Touch { get; set; }
    int Frames { get; }
    void Frame(int f);
}
