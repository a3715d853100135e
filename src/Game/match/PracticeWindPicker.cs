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
    }
}
