using Stumpvale.Game;

namespace Stumpvale.App;

/// <summary>What the command line asks for.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public int? Mode { get; init; }
    public bool Headless { get; init; }
    public float? Seconds { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public bool Autoplay { get; init; }
    public int? Matches { get; init; }
    /// <summary>The day of the daily challenge (UTC), for tests and for replaying a day.</summary>
    public DateOnly? Date { get; init; }
    public string? FrameLog { get; init; }
    /// <summary>Frames a second: what the window paces to, or the fixed frame time (1 / fps) of the headless host.</summary>
    public int? Fps { get; init; }
    /// <summary>The Stumpvale server of the leaderboard and sign-in; overrides the URL_DB setting.</summary>
    public string? Server { get; init; }
    public ReviveChoice Revive { get; init; } = ReviveChoice.Coins;
    /// <summary>A match record to play again in the window.</summary>
    public string? Replay { get; init; }
    /// <summary>Match records to verify, headless, with no data folder.</summary>
    public IReadOnlyList<string> Verify { get; init; } = [];
    /// <summary>With <see cref="Verify"/>: list the ball's state at every contact.</summary>
    public bool Contacts { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    public bool ShowVersion { get; init; }
}
