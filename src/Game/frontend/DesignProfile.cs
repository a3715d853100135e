using Stumpvale.Game.Profile;

namespace Stumpvale.Game.Frontend;

/// <summary>How one kind of design (balls, stumps) is kept in the profile: the index field and the flags it selects.</summary>
public sealed class DesignProfile
{
    public required string Kind { get; init; }
    /// <summary>Sets the static index field that the ownership flag reads.</summary>
    public required Action<int> SetIndex { get; init; }
    public required Func<bool> GetOwned { get; init; }
    public required Action<bool> SetOwned { get; init; }
    public required Func<int> GetCurrent { get; init; }
    public required Action<int> SetCurrent { get; init; }

    public static readonly DesignProfile Balls = new()
    {
        Kind = "ball",
        SetIndex = static i => GameConstants.BallNumber = i,
        GetOwned = static () => GameConstants.IsBallAvailable,
        SetOwned = static v => GameConstants.IsBallAvailable = v,
        GetCurrent = static () => GameConstants.CurrBallNumber,
        SetCurrent = static v => GameConstants.CurrBallNumber = v,
    };

    public static readonly DesignProfile Stumps = new()
    {
        Kind = "stump",
        SetIndex = static i => GameConstants.StumpNumber = i,
        GetOwned = static () => GameConstants.IsStumpAvailable,
        SetOwned = static v => GameConstants.IsStumpAvailable = v,
        GetCurrent = static () => GameConstants.CurrStumpNumber,
        SetCurrent = static v => GameConstants.CurrStumpNumber = v,
    };
}
