namespace Stumpvale.Game;

/// <summary>What the command line asked of this run; set by the app before the first scene starts.</summary>
public static class LaunchOptions
{
    /// <summary>The game mode to play (a mode of the table), or null when the command line gave none.</summary>
    public static int? Mode { get; set; }

    /// <summary>The scene the run started in, or null for the usual first scene.</summary>
    public static string? Scene { get; set; }

    /// <summary>The seed of the game's random numbers, or null when the run is not seeded.</summary>
    public static int? Seed { get; set; }

    /// <summary>The autoplay bot plays the matches instead of a person.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>How many matches the autoplay bot plays before it quits, or null for no limit.</summary>
    public static int? Matches { get; set; }

    /// <summary>No window: the run is headless at a fixed frame time.</summary>
    public static bool Headless { get; set; }

    /// <summary>The day of the daily challenge, or null for today in UTC.</summary>
    public static DateOnly? Date { get; set; }

    /// <summary>How the autoplay bot takes a revival offer.</summary>
    public static ReviveChoice Revive { get; set; } = ReviveChoice.Coins;

    /// <summary>What the start-up found that the player should be told once, on the first screen (null: nothing).</summary>
    public static string? Notice { get; set; }

    public static void Reset()
    {
        Notice = null; Date = null; Mode = null; Scene = null; Seed = null; Autoplay = false; Matches = null; Headless = false; Revive = ReviveChoice.Coins;
    }
}
