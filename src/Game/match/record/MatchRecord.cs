using System.Numerics;

namespace Stumpvale.Game.Match.Recording;

/// <summary>
/// Everything needed to play a finished match again, and nothing more. The match is played from the game clock and
/// fixed-step remainder it began with, one recorded frame after another (each with its frame time), with the
/// events of <see cref="Events"/> put back where they happened; the draws come from the record (listed) or from
/// the day or seed it names. <see cref="Claimed"/> is how the game saw the match end. What the player wore
/// (<see cref="Ball"/>, <see cref="Stump"/>, <see cref="Batsman"/>) changes nothing of the physics and is kept for
/// watching. Read and written by <see cref="MatchRecordCodec"/>.
/// </summary>
public sealed record MatchRecord
{
    /// <summary>The rules version the match was played by (<see cref="MatchRules.Version"/>).</summary>
    public int RulesVersion { get; init; } = MatchRules.Version;
    /// <summary>The release of the game that played it.</summary>
    public string GameVersion { get; init; } = "";
    public BuildOrigin Origin { get; init; } = BuildOrigin.Current;
    /// <summary>When the match began (UTC, whole seconds).</summary>
    public DateTimeOffset StartedAt { get; init; }

    public int Mode { get; init; }
    public DrawSource DrawSource { get; init; } = DrawSource.Listed;
    /// <summary>The seed of the draws' own stream (daily and seeded draws).</summary>
    public int DrawSeed { get; init; }
    /// <summary>The day of a daily challenge.</summary>
    public DateOnly? Day { get; init; }
    /// <summary>Every camera place, target and wind drawn, in order (listed draws only).</summary>
    public int[] Draws { get; init; } = [];
    /// <summary>Where the camera drifted after each throw (its offset), in order.</summary>
    public Vector3[] Drifts { get; init; } = [];

    public int Ball { get; init; }
    public int Stump { get; init; }
    public int Batsman { get; init; }
    /// <summary>The settings the match was played with that change what it does: the run-out replay (which stops
    /// game time), reduced motion (the camera's punch) and practice's first wind; and the high-contrast target,
    /// for watching.</summary>
    public bool ReplaysShown { get; init; } = true;
    public bool ReducedMotion { get; init; }
    public bool HighContrast { get; init; }
    public int PracticeWind { get; init; }

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>The game clock as the match's first frame began, and the fixed steps' remainder then.</summary>
    public double StartGameTime { get; init; }
    public double StartRemainder { get; init; }

    /// <summary>Each frame's time in seconds, as the engine took it (before the time scale).</summary>
    public float[] FrameSeconds { get; init; } = [];
    /// <summary>Touches, time-scale and screen-size changes and the match's operations, in frame and stage order.</summary>
    public MatchEvent[] Events { get; init; } = [];

    public MatchOutcome Claimed { get; init; }

    /// <summary>Game seconds the recorded frames cover (frame times under their time scale).</summary>
    public double GameSeconds()
    {
        double t = 0;
        float scale = 1f;
        int e = 0;
        for (int f = 0; f < FrameSeconds.Length; f++)
        {
            for (; e < Events.Length && Events[e].Frame <= f; e++)
                if (Events[e].Frame == f && Events[e].Kind == MatchEventKind.TimeScale) scale = Events[e].X;
            t += Math.Clamp(FrameSeconds[f], 0f, Platform.Engine.MaxFrameTime) * scale;
        }
        return t;
    }
}
