using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>One trophy of a rack: what the detail panel shows, and the in-memory "won" mark.</summary>
[Serializable]
public sealed class Trophy
{
    public int trophyID;
    public string trophyTitle = "";
    public string trophyDesc = "";
    public Sprite? img;
    /// <summary>Set at start-up and by the trophy room for won trophies; never saved.</summary>
    public bool IsUnLocked;
}
