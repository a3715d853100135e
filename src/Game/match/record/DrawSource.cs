namespace Stumpvale.Game.Match.Recording;

/// <summary>Where a match's camera places, targets and winds came from.</summary>
public enum DrawSource : byte
{
    /// <summary>The game's shared random numbers: the record lists every draw.</summary>
    Listed = 1,
    /// <summary>A stream of their own from the day's date (the daily challenge): the day gives them again.</summary>
    Daily = 2,
    /// <summary>A stream of their own from a seed the record names (one handed out for the match).</summary>
    Seeded = 3,
}
