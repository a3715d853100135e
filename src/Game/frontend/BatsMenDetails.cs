namespace Stumpvale.Game.Frontend;

/// <summary>The ordered list of star batsmen; the index is the batsman number of the profile.</summary>
public sealed class BatsMenDetails
{
    public List<BatsMen> batsMens = new();
}
