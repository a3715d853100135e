/*
 * Builds the trophy room on a bare canvas and checks how it turns stored trophy flags into lit or
 * dark cups and a details card. Flags are written straight to the preferences, and the room reads
 * them when it is shown, so tests set wins first, then call BuildRoom and Show. The card depends
 * on two steps: a rack is selected by type, then a trophy by number within it. The last test goes
 * through the same steps by clicking the buttons.
 */
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Profile;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class TrophyRoomTests : IDisposable
{
    readonly HeadlessHost _host = new();
    HandleTrophies _room = null!;

    public TrophyRoomTests()
    {
        GameConstants.ResetStatics();
        TrophyCatalog.ResetMarks();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writing the key directly wins the trophy without going through the award and its popup.
    /// </summary>
    void Win(int type, int number) => PlayerPrefs.SetInt($"KWB_Trophy_UL{type}_{number}", 1);

    void BuildRoom() => _host.Engine.Build(() =>
    {
        var canvas = UiKit.Canvas();
        _room = TrophyRoom.Build(canvas.transform);
    });

    /// <summary>
    /// The room is built inactive; activating it and stepping one frame gives it the chance to read
    /// the flags and colour the cups.
    /// </summary>
    void Show()
    {
        _room.gameObject.SetActive(true);
        _host.Step(1);
    }

    /// <summary>
    /// Types 1 and 2 are matched by number and anything else gives the gold rack, so callers must
    /// pass 1 to 3.
    /// </summary>
    GameObject[] Rack(int type) => type switch { 1 => _room.TrophyRack_Bronze, 2 => _room.TrophyRack_Silver, _ => _room.TrophyRack_Gold };

    [Fact]
    public void Shown_LightsOnlyTheWonTrophies()
    {
        (int, int)[] won = [(1, 3), (2, 7), (3, 12), (3, 0)];
        // The wins cover each rack as well as the first and last positions, 0 and 12.
        foreach (var (t, n) in won) Win(t, n);
        PlayerPrefs.SetInt("KWB_Trophy_UL1_4", 2); // not 1: not won
        BuildRoom();
        Assert.False(_room.gameObject.activeSelf);
        Show();

        for (int type = 1; type <= 3; type++)
        {
            Assert.Equal(13, Rack(type).Length);
            for (int n = 0; n < 13; n++)
            {
                bool isWon = won.Contains((type, n));
                var slot = Rack(type)[n];
                // A cup not won keeps the scene's look: a half-dark silhouette that still opens its card.
                Assert.Equal(isWon ? Color.white : TrophyRoom.Locked, slot.GetComponent<Image>()!.color);
                Assert.True(slot.GetComponentInChildren<Button>(true)!.interactable);
                Assert.Equal(isWon, TrophyCatalog.Shared(type).trophies[n].IsUnLocked);
            }
        }
        // This cup has its own flag and is plain black while not won, where the rack cups use
        // TrophyRoom.Locked.
        Assert.Equal(Color.black, _room.TrophyRack_WC!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void ShownAgain_LightsTrophiesWonSince()
    {
        BuildRoom();
        Show();
        // Wins are added while the room is hidden, so only a refresh on showing, not one made at
        // build time, can light them.
        _room.gameObject.SetActive(false);
        Win(2, 7);
        GameConstants.IsWCTrophyUnlocked = true;
        Show();
        Assert.Equal(Color.white, _room.TrophyRack_Silver[7].GetComponent<Image>()!.color);
        Assert.Equal(Color.white, _room.TrophyRack_WC!.GetComponent<Image>()!.color);
        // The same number in another rack stays dark, which shows that the type is part of the
        // lookup.
        Assert.Equal(TrophyRoom.Locked, _room.TrophyRack_Gold[7].GetComponent<Image>()!.color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowTrophy_ShowsTheEntryOfTheSelectedRack(bool won)
    {
        if (won) Win(2, 7);
        BuildRoom();
        Show();
        _room.SelectTrophyType(2);
        _room.ShowTrophy(7);

        var entry = TrophyCatalog.Silver.trophies[7];
        Assert.True(_room.Panel_SelectedTrophy!.activeSelf);
        Assert.Same(entry, _room.CurrTrophy);
        Assert.Equal(entry.trophyTitle, _room.TxtTitle!.text);
        Assert.Equal(entry.trophyDesc, _room.TxtDesc!.text);
        Assert.Same(entry.img, _room.ImgTrophy!.sprite);
        // The card shows a trophy not won in full black, darker than the same cup on its rack.
        Assert.Equal(won ? Color.white : Color.black, _room.ImgTrophy.color);
        Assert.Equal((2, 7), (GameConstants.TrophyType, GameConstants.TrophyNumber));
    }

    [Fact]
    public void ShowTrophy_WithAnUnknownRackOrNumberKeepsTheTrophyShown()
    {
        BuildRoom();
        Show();
        // No rack has been selected yet, so the starting type 1 applies and bronze 4 opens.
        _room.ShowTrophy(4);
        var bronze4 = TrophyCatalog.Bronze.trophies[4];
        // Type 9 has no rack, so the next call must leave the card as it was.
        _room.SelectTrophyType(9);
        _room.ShowTrophy(1);
        Assert.Same(bronze4, _room.CurrTrophy);
        Assert.Equal(bronze4.trophyTitle, _room.TxtTitle!.text);
        _room.SelectTrophyType(3);
        // Gold holds numbers 0 to 12, so 13 is one past the end: it must neither throw nor change
        // the card.
        var ex = Record.Exception(() => _room.ShowTrophy(13));
        Assert.Null(ex);
        Assert.Same(bronze4, _room.CurrTrophy);
    }

    [Fact]
    public void RoomComponent_StartsOnTheBronzeRack()
    {
        BuildRoom();
        // Checked before the room is shown, so the type is already set by the build.
        Assert.Equal(1, _room.trophyType);
        Show();
        Assert.True(_host.Find("TrophyRack_Bronze")!.activeSelf);
        Assert.False(_host.Find("TrophyRack_Gold")!.activeSelf);
    }

    [Fact]
    public void Clicks_SwitchRacksAndOpenAndCloseTheDetails()
    {
        Win(3, 5);
        BuildRoom();
        Show();
        _host.Click("BtnTab_Gold");
        Assert.Equal(3, _room.trophyType);
        Assert.True(_host.Find("TrophyRack_Gold")!.activeSelf);
        Assert.False(_host.Find("TrophyRack_Bronze")!.activeSelf);

        _host.Click(_room.TrophyRack_Gold[4]); // not won: its card opens dark, with how to win it
        Assert.True(_room.Panel_SelectedTrophy!.activeSelf);
        Assert.Equal(TrophyCatalog.Gold.trophies[4].trophyDesc, _room.TxtDesc!.text);
        Assert.Equal(Color.black, _room.ImgTrophy!.color);
        // The card is closed first, so that the next check of its active state proves the second
        // click opened it.
        _host.Click("BtnCloseSelected");

        _host.Click(_room.TrophyRack_Gold[5]);
        Assert.True(_room.Panel_SelectedTrophy.activeSelf);
        Assert.Equal(TrophyCatalog.Gold.trophies[5].trophyTitle, _room.TxtTitle!.text);
        Assert.Equal(Color.white, _room.ImgTrophy!.color);

        _host.Click("BtnCloseSelected");
        Assert.False(_room.Panel_SelectedTrophy.activeSelf);
        _host.Click("BtnCloseTrophies");
        Assert.False(_room.gameObject.activeSelf);
    }
}
