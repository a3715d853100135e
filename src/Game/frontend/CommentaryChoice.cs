using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>Marks which commentary language is in use on the English / Hindi buttons of the menu.</summary>
public sealed class CommentaryChoice : Component
{
    /// <summary>The button images, element 0 for language 1 (English), element 1 for language 2 (Hindi).</summary>
    public Image?[] BtnLanguages = new Image?[2];
    public Color Chosen = Color.white;
    public Color NotChosen = Color.grey;

    // Built after the menu controller, so this runs after its set-up has settled the language of a new profile.
    protected override void Start() => Refresh();

    /// <summary>Re-reads the language; the language buttons call it after <c>SelectCommentary</c>.</summary>
    public void Refresh()
    {
        int type = GameConstants.CommentaryType;
        for (int i = 0; i < BtnLanguages.Length; i++)
            if (BtnLanguages[i] is { } img) img.color = type == i + 1 ? Chosen : NotChosen;
    }
}
