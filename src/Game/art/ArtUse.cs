namespace Stumpvale.Game.Art;

/// <summary>Where a picture is first needed.</summary>
public enum ArtUse
{
    /// <summary>The splash draws its own picture before anything else.</summary>
    Splash,
    Menu,
    Match,
}
