using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>
/// The trophy room: lights the won trophies each time it is shown and opens the detail panel for one trophy of
/// the selected rack. Trophies not won keep the look and button state the scene gives them.
/// </summary>
public sealed class HandleTrophies : Component
{
    public TrophyDetails? Trophy_Bronze, Trophy_Silver, Trophy_Gold;
    public GameObject[] TrophyRack_Bronze = [], TrophyRack_Silver = [], TrophyRack_Gold = [];
    public GameObject? TrophyRack_WC;
    public Trophy? CurrTrophy;
    public Text? TxtTitle, TxtDesc;
    public Image? ImgTrophy;
    public GameObject? Panel_SelectedTrophy;
    public int trophyType = 1;

    protected override void OnEnable() => LightWonTrophies();

    void LightWonTrophies()
    {
        if (GameConstants.IsWCTrophyUnlocked && TrophyRack_WC?.GetComponent<Image>() is { } wc) wc.color = Color.white;

        for (int type = 1; type <= TrophyCatalog.Types; type++)
        {
            var rack = RackOf(type);
            var list = ListOf(type)?.trophies;
            for (int number = 0; number < TrophyCatalog.PerType; number++)
            {
                GameConstants.TrophyType = type;
                GameConstants.TrophyNumber = number;
                if (!GameConstants.IsTrophyUnlocked) continue;
                if (number < rack.Length && rack[number] is { } slot)
                {
                    if (slot.GetComponent<Image>() is { } img) img.color = Color.white;
                    if (slot.GetComponentInChildren<Button>(includeInactive: true) is { } btn) btn.interactable = true;
                }
                if (list != null && number < list.Count) list[number].IsUnLocked = true;
            }
        }
    }

    public void SelectTrophyType(int val) => trophyType = val;

    public void ShowTrophy(int val)
    {
        Panel_SelectedTrophy?.SetActive(true);
        if (trophyType is >= 1 and <= 3)
        {
            var list = ListOf(trophyType)?.trophies;
            // A number outside the list keeps the trophy shown before rather than failing.
            if (list != null && val >= 0 && val < list.Count) CurrTrophy = list[val];
            else Log.Warning($"No trophy {val} in list {trophyType}");
        }
        if (CurrTrophy != null)
        {
            if (TxtTitle != null) TxtTitle.text = CurrTrophy.trophyTitle;
            if (TxtDesc != null) TxtDesc.text = CurrTrophy.trophyDesc;
            if (ImgTrophy != null) ImgTrophy.sprite = CurrTrophy.img;
        }
        GameConstants.TrophyType = trophyType;
        GameConstants.TrophyNumber = val;
        if (ImgTrophy != null) ImgTrophy.color = GameConstants.IsTrophyUnlocked ? Color.white : Color.black;
    }

    GameObject[] RackOf(int type) => type switch { 1 => TrophyRack_Bronze, 2 => TrophyRack_Silver, _ => TrophyRack_Gold };
    TrophyDetails? ListOf(int type) => type switch { 1 => Trophy_Bronze, 2 => Trophy_Silver, 3 => Trophy_Gold, _ => null };
}
