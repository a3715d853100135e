namespace Stumpvale.Game.Match;

/// <summary>How a match of a mode comes to its end.</summary>
public enum MatchEnd
{
    /// <summary>The third lost ball opens the revival offer or ends the game; the ball indicators show the balls left.</summary>
    BallsLost,
    /// <summary>The clock runs down from <see cref="GameModeRules.ClockSeconds"/>; at 0 the revival offer or the end.</summary>
    Clock,
    /// <summary>No ball indicators, no clock, no lost balls: the match runs until the player leaves it.</summary>
    Never,
}
