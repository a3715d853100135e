namespace Stumpvale.Game.Match.Recording;

/// <summary>How a recorded match ended.</summary>
public enum MatchEnding : byte
{
    /// <summary>The game over closed it (the last ball lost, the clock at 0, or a control).</summary>
    GameOver = 1,
    /// <summary>The player left a match that does not end by itself (practice).</summary>
    Left = 2,
}
