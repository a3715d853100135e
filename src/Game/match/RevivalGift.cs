namespace Stumpvale.Game.Match;

/// <summary>What a revival hands back.</summary>
public enum RevivalGift
{
    /// <summary>One lost ball comes back.</summary>
    OneBall,
    /// <summary>The clock starts again at <see cref="GameModeRules.RevivalSeconds"/>.</summary>
    ClockTime,
}
