using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The trophy room panel: the World-Cup trophy, three racks of 13 behind tabs, and the detail panel.</summary>
public static class TrophyRoom
{
    public const string PanelName = "Panel_TrophyRoom";
    static readonly string[] TabNames = ["Bronze", "Silver", "Gold"];

    /// <summary>
    /// Builds the room under <paramref name="parent"/> (a canvas), hidden: show it with
    /// <c>gameObject.SetActive(true)</c>, which lights the won trophies each time. Its close button hides it again.
    /// </summary>
    public static HandleTrophies Build(Transform parent)
    {
        // Opaque: the room fills the screen, and the menu showing through it looked like a fault.
        var root = UiKit.Fill(PanelName, parent, UiTheme.Room);
        var room = root.AddComponent<HandleTrophies>();
        room.Trophy_Bronze = TrophyCatalog.Bronze;
        room.Trophy_Silver = TrophyCatalog.Silver;
        room.Trophy_Gold = TrophyCatalog.Gold;

        // Laid out from the top in canvas units and at most 960 wide, so a narrower window than 9:16 keeps it whole.
        var top = new Vector2(0.5f, 1f);
        UiKit.Label("TxtRoomTitle", root.transform, "Trophy Room", top, new Vector2(900, 120), new Vector2(0, -40),
            fontSize: 88, color: UiTheme.Accent, style: FontStyle.Bold).Display();
        var tally = root.AddComponent<TrophyTally>();
        tally.TxtCount = UiKit.Label("TxtTrophyCount", root.transform, "", top, new Vector2(900, 50), new Vector2(0, -158), 38, UiTheme.Cream,
            style: FontStyle.Bold).Display();

        // The World-Cup trophy: dark until won.
        var wc = UiKit.Picture("TrophyRack_WC", root.transform, TrophyArt.WorldCup, top, new Vector2(220, 220), new Vector2(0, -208), color: Color.black);
        wc.raycastTarget = false;
        room.TrophyRack_WC = wc.gameObject;
        UiKit.Label("TxtWorldCup", root.transform, "World Cup: reach a total score of 25000", top, new Vector2(920, 60), new Vector2(0, -430),
            fontSize: 36, color: UiTheme.Cream, style: FontStyle.Italic);

        var racks = new GameObject[3];
        for (int type = 1; type <= 3; type++)
        {
            var (rack, slots) = BuildRack(root.transform, type, room);
            racks[type - 1] = rack;
            if (type == 1) room.TrophyRack_Bronze = slots;
            else if (type == 2) room.TrophyRack_Silver = slots;
            else room.TrophyRack_Gold = slots;
            rack.SetActive(type == 1);
        }

        for (int type = 1; type <= 3; type++)
        {
            int t = type;
            UiKit.Button("BtnTab_" + TabNames[t - 1], root.transform, TabNames[t - 1], top, new Vector2(290, 100), new Vector2(TabX(t), -560),
                onClick: () =>
                {
                    SharedPieces.Tap();
                    room.SelectTrophyType(t);
                    for (int k = 0; k < racks.Length; k++) racks[k].SetActive(k == t - 1);
                }, color: TabColor(t)).Centred();
        }

        UiKit.Button("BtnCloseTrophies", root.transform, "Back", new Vector2(0.5f, 0f), new Vector2(420, 120), new Vector2(0, 60),
            onClick: () => { SharedPieces.Tap(); root.SetActive(false); });

        var status = BuildDetailPanel(root.transform, room);
        foreach (var slots in new[] { room.TrophyRack_Bronze, room.TrophyRack_Silver, room.TrophyRack_Gold })
            foreach (var slot in slots)
                slot.GetComponent<Button>()!.onClick.AddListener(() => status.text = StatusOf()); // after ShowTrophy
        root.SetActive(false);
        return room;
    }

    // The tabs' centres, 310 apart: 290 wide each with a 20-unit gap.
    static float TabX(int type) => (type - 2) * 310f;

    static Color TabColor(int type) => type switch
    {
        1 => Color.FromBytes(205, 127, 50),
        2 => Color.FromBytes(200, 200, 210),
        _ => UiTheme.Accent,
    };

    const float RackWidth = 940f, RackHeight = 1020f, RowHeight = RackHeight / 3f;

    // Three shelves of 5, 4 and 4 cups standing on them; a cup not yet won is a black silhouette and does not press.
    // The rack carries a bar under its own tab, so the tab of the rack on show is marked while the others are not.
    static (GameObject rack, GameObject[] slots) BuildRack(Transform parent, int type, HandleTrophies room)
    {
        var rack = UiKit.Rect("TrophyRack_" + TabNames[type - 1], parent).At(new Vector2(0.5f, 1f), new Vector2(RackWidth, RackHeight), new Vector2(0, -640)).gameObject;
        var back = UiKit.Panel("RackBack", rack.transform, new Vector2(0.5f, 0.5f), new Vector2(RackWidth, RackHeight), default, UiTheme.PanelLight);
        back.GetComponent<Image>()!.raycastTarget = false;
        var marker = UiKit.Panel("TabMarker", rack.transform, new Vector2(0.5f, 1f), new Vector2(290, 14), new Vector2(TabX(type), 12), TabColor(type), 7f);
        marker.GetComponent<Image>()!.raycastTarget = false;
        marker.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);

        var slots = new GameObject[TrophyCatalog.PerType];
        var cup = TrophyCatalog.Shared(type).trophies[0].img;
        int[] perRow = [5, 4, 4];
        int n = 0;
        for (int row = 0; row < perRow.Length; row++)
        {
            // The shelf 44 units above the row's foot; the cups' feet rest on its top edge.
            float shelfY = RackHeight - (row + 1) * RowHeight + 44f;
            var shelf = UiKit.Panel("Shelf_" + row, rack.transform, new Vector2(0.5f, 0f), new Vector2(RackWidth - 40, 22), new Vector2(0, shelfY), UiTheme.AccentDark, 8f);
            shelf.GetComponent<Image>()!.raycastTarget = false;
            shelf.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
            for (int k = 0; k < perRow[row]; k++, n++)
            {
                float x = (k + 0.5f) / perRow[row];
                int number = n;
                var img = UiKit.Picture("Trophy_" + number, rack.transform, cup, new Vector2(x, 0f), new Vector2(170, 200), new Vector2(0, shelfY + 4), color: Locked);
                img.rectTransform.pivot = new Vector2(0.5f, 0f);
                var btn = img.gameObject.AddComponent<Button>();
                btn.targetGraphic = img;
                // A cup not yet won still opens its card, dark, with what it takes to win it.
                btn.onClick.AddListener(() => { SharedPieces.Tap(); room.ShowTrophy(number); });
                slots[number] = img.gameObject;
            }
        }
        return (rack, slots);
    }

    /// <summary>A cup not won: a half-dark silhouette on the rack.</summary>
    public static readonly Color Locked = new(0f, 0f, 0f, 0.5f);

    /// <summary>The detail card's line for the trophy <c>ShowTrophy</c> has just put in the index fields.</summary>
    static string StatusOf() => GameConstants.IsTrophyUnlocked ? "Won!" : "Not won yet. To win it:";

    /// <summary>The detail panel; returns its status line, which says whether the trophy is won.</summary>
    static Text BuildDetailPanel(Transform parent, HandleTrophies room)
    {
        var (shade, box) = UiKit.Modal("Panel_SelectedTrophy", parent, new Vector2(900, 1050));
        var img = UiKit.Picture("ImgTrophy", box.transform, null, new Vector2(0.5f, 0.78f), new Vector2(360, 380));
        img.raycastTarget = false;
        var title = UiKit.Label("TxtTitle", box.transform, "", new Vector2(0.5f, 0.43f), new Vector2(820, 100),
            fontSize: 64, color: UiTheme.Accent, style: FontStyle.Bold).Display();
        var status = UiKit.Label("TxtTrophyStatus", box.transform, "", new Vector2(0.5f, 0.345f), new Vector2(800, 60), fontSize: 40,
            color: UiTheme.Cream.WithAlpha(0.8f), style: FontStyle.Italic);
        var desc = UiKit.Label("TxtDesc", box.transform, "", new Vector2(0.5f, 0.22f), new Vector2(800, 180), fontSize: 44);
        UiKit.Button("BtnCloseSelected", box.transform, "Close", new Vector2(0.5f, 0.07f), new Vector2(360, 110),
            onClick: () => { SharedPieces.Tap(); shade.SetActive(false); });
        room.Panel_SelectedTrophy = shade;
        room.ImgTrophy = img;
        room.TxtTitle = title;
        room.TxtDesc = desc;
        shade.SetActive(false);
        return status;
    }
}
