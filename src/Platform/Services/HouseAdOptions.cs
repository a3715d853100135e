namespace Stumpvale.Platform;

/// <summary>How the house networks behave.</summary>
public sealed record HouseAdOptions
{
    public required IAdCreativeSource Creatives { get; init; }
    /// <summary>Length of a rewarded video in seconds of wall time.</summary>
    public float VideoSeconds { get; init; } = 15f;
    /// <summary>Seconds before an interstitial offers its close control.</summary>
    public float InterstitialCloseAfter { get; init; } = 3f;
    /// <summary>Asked at each show: whether the ad plays its sound.</summary>
    public Func<bool> SoundOn { get; init; } = static () => true;
    /// <summary>The placements the second network serves.</summary>
    public IReadOnlyList<string> Placements { get; init; } = ["rewardedVideo"];
}
