using System.Globalization;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>The batsman page of the shop: a carousel of one batsman at a time with his neighbours at the sides.</summary>
public sealed class HandleShopBatsMen : Component
{
    public Animator? PanelMainBats;
    public BatsMenDetails? ALLBatsMen;
    public Image? ImgCenter;
    public Image? ImgLeft;
    public Image? ImgRight;
    public GameObject? BtnBuy;
    public GameObject? BtnSelect;
    public GameObject? BtnSelected;
    public GameObject? PanelBuyPlayer;
    public GameObject? PanelBuyCoins;
    public Text? TxtPlayerCost;
    public Text? TxtCenterPlayerName;
    public Text? TxtCenterPlayerMatches;
    public Text? TxtCenterPlayerRuns;
    public Text? TxtCenterPlayerCatches;
    public Text? TxtCenterPlayerWickets;
    public int playerIndex;
    public int playerCost;
    public GameObject? AudManager;

    protected override void Start()
    {
        AudManager = GameObject.Find("AudioManager");
        if (AudManager == null) Log.Warning("Batsman shop found no \"AudioManager\": no click sound");
        playerIndex = GameConstants.CurrentPlayerNumber + 1;
        HandleLeftRight(-1);
    }

    /// <summary>Steps the carousel: 1 to the right, any other value to the left, wrapping at both ends.</summary>
    public void HandleLeftRight(int val)
    {
        AudManager?.SendMessage("BtnSound");
        PanelMainBats?.SetTrigger("ScaleBatsMen");
        playerIndex += val == 1 ? 1 : -1;

        var list = ALLBatsMen?.batsMens;
        if (list == null || list.Count == 0)
        {
            Log.Error("The batsman shop has no batsmen to show");
            return;
        }
        int count = list.Count;
        if (playerIndex < 0) playerIndex = count - 1;
        else if (playerIndex > count - 1) playerIndex = 0;

        GameConstants.PlayerNumber = playerIndex;
        if (GameConstants.IsPlayerAvailable)
        {
            BtnBuy?.SetActive(false);
            bool current = GameConstants.CurrentPlayerNumber == playerIndex;
            BtnSelected?.SetActive(current);
            BtnSelect?.SetActive(!current);
        }
        else
        {
            BtnBuy?.SetActive(true);
            BtnSelect?.SetActive(false);
            BtnSelected?.SetActive(false);
        }

        var b = list[playerIndex];
        if (TxtPlayerCost != null) TxtPlayerCost.text = NumberText.Of(b.playerCost);
        if (ImgCenter != null) ImgCenter.sprite = b.img;
        if (TxtCenterPlayerName != null) TxtCenterPlayerName.text = b.playerName;
        if (TxtCenterPlayerMatches != null) TxtCenterPlayerMatches.text = b.matches;
        if (TxtCenterPlayerRuns != null) TxtCenterPlayerRuns.text = b.runs;
        if (TxtCenterPlayerCatches != null) TxtCenterPlayerCatches.text = b.fifties;
        if (TxtCenterPlayerWickets != null) TxtCenterPlayerWickets.text = b.centuries;

        if (ImgLeft != null) ImgLeft.sprite = list[playerIndex == 0 ? count - 1 : playerIndex - 1].img;
        if (ImgRight != null) ImgRight.sprite = list[playerIndex == count - 1 ? 0 : playerIndex + 1].img;
    }

    /// <summary>Opens the purchase pop-up for the centre batsman, or the too-few-coins panel.</summary>
    public void HandleBuyPlayer()
    {
        var list = ALLBatsMen?.batsMens;
        if (list == null || (uint)playerIndex >= (uint)list.Count) { Log.Error($"No batsman {playerIndex} to buy"); return; }
        playerCost = list[playerIndex].playerCost;
        if (GameConstants.TotalCoins < playerCost) PanelBuyCoins?.SetActive(true);
        else PanelBuyPlayer?.SetActive(true);
    }

    /// <summary>Completes the purchase of the centre batsman at the price read by <see cref="HandleBuyPlayer"/>.</summary>
    public void BuyPlayer()
    {
        GameConstants.CurrentPlayerNumber = playerIndex;
        Log.Info("Curr Player = " + playerIndex.ToString(CultureInfo.InvariantCulture));
        BtnBuy?.SetActive(false);
        BtnSelected?.SetActive(true);
        GameConstants.AddTotalCoins(-playerCost);
        GameConstants.AddTotalCoinsSpent(playerCost);

        var cam = Camera.main;
        if (cam != null) cam.gameObject.SendMessage("HandleCoins");
        else Log.Warning("No main camera to refresh the coin label");

        GameConstants.CheckTrophyUnlocked(1, 1);
        if (GameConstants.TotalCoinsSpent > 9999) GameConstants.CheckTrophyUnlocked(3, 3);
        int bought = GameConstants.CurrentPlayerNumber;
        if (bought == 3) GameConstants.CheckTrophyUnlocked(2, 10);
        if (bought == 2) GameConstants.CheckTrophyUnlocked(2, 12);
        if (bought == 1) GameConstants.CheckTrophyUnlocked(3, 8);
        if (bought == 0) GameConstants.CheckTrophyUnlocked(3, 11);

        GameConstants.PlayerNumber = playerIndex;
        GameConstants.IsPlayerAvailable = true;
    }

    /// <summary>Makes the centre batsman current; the buttons catch up at the next carousel step.</summary>
    public void SelectPlayer()
    {
        GameConstants.CurrentPlayerNumber = playerIndex;
        Log.Info(playerIndex.ToString(CultureInfo.InvariantCulture) + " = Current Player");
    }
}
