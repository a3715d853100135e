namespace Stumpvale.Game.Profile;

/// <summary>The trophies of one type in number order (list position = trophy number).</summary>
public sealed class TrophyDetails
{
    public List<Trophy> trophies = new();
}
