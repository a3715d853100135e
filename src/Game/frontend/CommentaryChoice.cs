using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// Marks which commentary language is in use on the English / Hindi buttons, the same on the menu and on the
/// settings screen: the choice in use is lit, its lettering dark and ticked; the other lies flat on the track.
/// </summary>
public sealed class CommentaryChoice : Component
{
    /// <summary>The button images, element 0 for language 1 (English), element 1 for language 2 (Hindi).</summary>
    public Image?[] BtnLanguages = new Image?[2];
    /// <summary>The buttons' lettering, in the same order.</summary>
    public Text?[] Captions = new Text?[2];
    /// <summary>The language names, in the same order; the one in use reads with a tick before it.</summary>
    public string[] Names = ["English", "Hindi"];
    public Color Chosen = Color.white;
    public Color NotChosen = Color.grey;
    public Color ChosenText = Color.black;
    public Color NotChosenText = Color.white;

    /// <summary>The tick before the language in use: a mark that does not rest on colour alone.</summary>
    public const string Tick = "\u2713 ";

    // Built after the menu controller, so this runs after its set-up has settled the language of a new profile.
    protected override void Start() => Refresh();

    /// <summary>Re-reads the language; the language buttons call it after <c>SelectCommentary</c>.</summary>
    public void Refresh()
    {
        int type = GameConstants.CommentaryType;
        for (int i = 0; i < BtnLanguages.Length; i++)
        {
            bool on = type == i + 1;
            if (BtnLanguages[i] is { } img) img.color = on ? Chosen : NotChosen;
            if (i < Captions.Length && Captions[i] is { } t)
            {
                t.color = on ? ChosenText : NotChosenText;
                if (i < Names.Length) t.text = on ? Tick + Names[i] : Names[i];
            }
        }
    }
}
