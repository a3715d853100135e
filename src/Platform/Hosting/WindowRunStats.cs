using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>Timing of a finished window run, for benchmarks.</summary>
public readonly record struct WindowRunStats(int Frames, double WallSeconds, double ProcessCpuSeconds, double MainThreadFrameSeconds,
    int SteadyFrames, long SteadyAllocatedBytes, double SteadySeconds)
{
    /// <summary>Frame rate after the warm-up frames (first uploads and compilation left out).</summary>
    public double SteadyFramesPerSecond => SteadySeconds > 0 ? SteadyFrames / SteadySeconds : 0;
    /// <summary>Bytes the main thread allocated per frame after the warm-up frames.</summary>
    public double SteadyBytesPerFrame => SteadyFrames > 0 ? SteadyAllocatedBytes / (double)SteadyFrames : 0;
    public double FramesPerSecond => WallSeconds > 0 ? Frames / WallSeconds : 0;
    /// <summary>CPU time of the whole process per frame (software GL draws on other threads too).</summary>
    public double CpuMsPerFrame => Frames > 0 ? ProcessCpuSeconds * 1000 / Frames : 0;
    /// <summary>Wall time per frame spent reading input, running, drawing and presenting it, without the wait for the next frame.</summary>
    public double WorkMsPerFrame => Frames > 0 ? MainThreadFrameSeconds * 1000 / Frames : 0;
}
