using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The practice's wind control on the match screen: a button showing the wind in use that opens a card of the
/// choices (the usual schedule, none, or a fixed wind left or right at each strength).
/// </summary>
public sealed class PracticeWindPicker : Component
{
    public SwipeScript Swipe = null!;
    public GameObject? PanelChoices;
    public Text? TxtChoice;
    /// <summary>The choices' faces and lettering, in the order of <see cref="WindChoice.All"/>: the one in use is lit and ticked, the others alike.</summary>
    public Image?[] Faces = [];
    public Text?[] Captions = [];
    /// <summary>The tick badges on the choices, shown on the one in use only: a mark that does not rest on colour alone.</summary>
    public GameObject?[] Marks = [];
    public Color Chosen = Color.white, NotChosen = Color.grey, ChosenText = Color.black, NotChosenText = Color.white;

    protected override void Start() => ShowChoice();

    /// <summary>The button: opens or closes the card of choices.</summary>
    public void HandleChoices()
    {
        if (PanelChoices != null) PanelChoices.SetActive(!PanelChoices.activeSelf);
    }

    /// <summary>A choice of the card, by its place in <see cref="WindChoice.All"/>.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= WindChoice.All.Length) return;
        Swipe.ChooseWind(WindChoice.All[index]);
        PanelChoices?.SetActive(false);
        ShowChoice();
    }

    void ShowChoice()
    {
        if (TxtChoice != null) TxtChoice.text = "Wind: " + Swipe.PracticeWind.Caption;
        for (int i = 0; i < WindChoice.All.Length; i++)
        {
            bool on = WindChoice.All[i] == Swipe.PracticeWind;
            if (i < Faces.Length && Faces[i] is { } face) face.color = on ? Chosen : NotChosen;
            if (i < Captions.Length && Captions[i] is { } text) text.color = on ? ChosenText : NotChosenText;
            if (i < Marks.Length && Marks[i] is { } mark) mark.SetActive(on);
        }
    }
}
