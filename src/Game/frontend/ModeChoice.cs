using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// The mode PLAY starts, marked on the menu's mode cards and named under PLAY. A tap on a card chooses its mode; a
/// tap on the card already chosen starts it, as PLAY does.
/// </summary>
public sealed class ModeChoice : Component
{
    /// <summary>The mode of each card, in card order.</summary>
    public int[] Modes = [];
    /// <summary>Each card's rim: lit for the chosen mode, the card's own colour for the others.</summary>
    public Image?[] Rims = [];
    /// <summary>Each card's face, a shade lighter when chosen.</summary>
    public Image?[] Faces = [];
    /// <summary>Each card's title, which the caption under PLAY repeats.</summary>
    public string[] Titles = [];
    public Text? TxtPlayMode;
    public MainMenuScript? Menu;
    public Color RimChosen = Color.white, RimNotChosen = Color.clear, FaceChosen = Color.white, FaceNotChosen = Color.grey;

    /// <summary>The index of the chosen card; -1 when the current mode has no card (then PLAY names no mode).</summary>
    public int Chosen { get; private set; } = -1;

    // Built after the menu controller: its set-up has put back the mode last played.
    protected override void Start() => Refresh();

    /// <summary>The card's tap: chooses its mode, or starts it when it is already the chosen one.</summary>
    public void Tap(int mode)
    {
        if (mode == GameConstants.GameMode && Menu != null)
        {
            Menu.StartGame(mode);
            return;
        }
        GameConstants.GameMode = mode;
        Refresh();
    }

    public void Refresh()
    {
        Chosen = Array.IndexOf(Modes, GameConstants.GameMode);
        for (int i = 0; i < Modes.Length; i++)
        {
            bool on = i == Chosen;
            if (i < Rims.Length && Rims[i] is { } rim) rim.color = on ? RimChosen : RimNotChosen;
            if (i < Faces.Length && Faces[i] is { } face) face.color = on ? FaceChosen : FaceNotChosen;
        }
        if (TxtPlayMode != null) TxtPlayMode.text = Chosen >= 0 && Chosen < Titles.Length ? Titles[Chosen] : "";
    }
}
