/*
 * Carries one batsman's price, record and art from BatsMenCatalog.Create, which fills it, into the
 * BatsMenDetails list.
 */
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>One star batsman of the shop.</summary>
[Serializable]
public sealed class BatsMen
{
    public string playerID = "";
    public int playerCost;
    public string playerName = "";
    /// <summary>
    /// This and the three figures below are text, so parse before comparing.
    /// </summary>
    public string matches = "";
    public string runs = "";
    public string fifties = "";
    public string centuries = "";
    public Sprite? img;
    public Texture2D? texBody;
    public Texture2D? texFace;
}
