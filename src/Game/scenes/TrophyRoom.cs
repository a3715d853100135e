using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The trophy room panel: the World-Cup trophy, three racks of 13 behind tabs, and the detail panel. Its blocks and
/// shelves stand in stacks: one column in a portrait window, the World Cup beside the racks in a landscape one.
/// </summary>
public static class TrophyRoom
{
    public const string PanelName = "Panel_TrophyRoom";
    static readonly string[] TabNames = ["Bronze", "Silver", "Gold"];
    static readonly Vector2 Mid = new(0.5f, 0.5f);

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

        var content = UiKit.Stack("TrophyContent", root.transform, LayoutAxis.Vertical, 24, 8);
        content.GetComponent<RectTransform>()!.Stretch(40, 40, 40, 40);
        content.otherAxisFrom = 1.3f;
        content.maxSpacing = 160;
        content.scaleToFit = true;

        // The room's name, the tally and the World Cup, dark until won.
        var head = UiKit.Stack("TrophyHead", content.transform, LayoutAxis.Vertical, 12, 4).transform;
        UiKit.Label("TxtRoomTitle", head, "Trophy Room", Mid, new Vector2(900, 120), default, 88, UiTheme.Accent, style: FontStyle.Bold).Display().Shrinks(96);
        var tally = root.AddComponent<TrophyTally>();
        tally.TxtCount = UiKit.Label("TxtTrophyCount", head, "", Mid, new Vector2(900, 50), default, 38, UiTheme.Cream, style: FontStyle.Bold).Display();
        var wc = UiKit.Picture("TrophyRack_WC", head, TrophyArt.WorldCup, Mid, new Vector2(220, 220), default, color: Color.black).Shrinks(150);
        wc.raycastTarget = false;
        room.TrophyRack_WC = wc.gameObject;
        UiKit.Label("TxtWorldCup", head, "World Cup: reach a total score of 25000", Mid, new Vector2(920, 60), default, 36, UiTheme.Cream, style: FontStyle.Italic);

        // The tabs over the rack on show.
        var shelves = UiKit.Stack("TrophyShelves", content.transform, LayoutAxis.Vertical, 16, 8).transform;
        var tabs = UiKit.Stack("TrophyTabs", shelves, LayoutAxis.Horizontal, 20, 12).transform;
        var racks = new GameObject[3];
        var markers = new GameObject[3];
        for (int type = 1; type <= TrophyCatalog.Types; type++)
        {
            var (rack, slots) = BuildRack(shelves, type, room);
            racks[type - 1] = rack;
            if (type == 1) room.TrophyRack_Bronze = slots;
            else if (type == 2) room.TrophyRack_Silver = slots;
            else room.TrophyRack_Gold = slots;
            rack.SetActive(type == 1);
        }
        for (int type = 1; type <= TrophyCatalog.Types; type++)
        {
            int t = type;
            var tab = UiKit.Button("BtnTab_" + TabNames[t - 1], tabs, TabNames[t - 1], Mid, new Vector2(290, 100), default,
                onClick: () =>
                {
                    SharedPieces.Tap();
                    room.SelectTrophyType(t);
                    for (int k = 0; k < racks.Length; k++)
                    {
                        racks[k].SetActive(k == t - 1);
                        markers[k].SetActive(k == t - 1);
                    }
                }, color: TabColor(t));
            // A bar under the tab of the rack on show, so the open tab reads apart from the others.
            var marker = UiKit.Panel("TabMarker", tab.transform, new Vector2(0.5f, 0f), new Vector2(290, 14), new Vector2(0, -10), TabColor(t), 7f);
            marker.GetComponent<Image>()!.raycastTarget = false;
            marker.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
            marker.SetActive(t == 1);
            markers[t - 1] = marker;
        }
        // BACK in the top left corner, as on the shop and the board.
        var back = UiKit.Button("BtnCloseTrophies", root.transform, "BACK", new Vector2(0f, 1f), new Vector2(220, 100), new Vector2(30, -30),
            onClick: () => { SharedPieces.Tap(); root.SetActive(false); });
        back.isCancel = true;

        var status = BuildDetailPanel(root.transform, room);
        foreach (var slots in new[] { room.TrophyRack_Bronze, room.TrophyRack_Silver, room.TrophyRack_Gold })
            foreach (var slot in slots)
                slot.GetComponent<Button>()!.onClick.AddListener(() => status.text = StatusOf()); // after ShowTrophy
        root.SetActive(false);
        return room;
    }

    static Color TabColor(int type) => type switch
    {
        1 => Color.FromBytes(205, 127, 50),
        2 => Color.FromBytes(200, 200, 210),
        _ => UiTheme.Accent,
    };

    const float RackWidth = 940f, ShelfHeight = 320f, ShelfMinHeight = 230f;

    // Three shelves of 5, 4 and 4 cups standing on them; a cup not yet won is a black silhouette and opens its card.
    static (GameObject rack, GameObject[] slots) BuildRack(Transform parent, int type, HandleTrophies room)
    {
        var rack = UiKit.Stack("TrophyRack_" + TabNames[type - 1], parent, LayoutAxis.Vertical, 0, 0);
        rack.padTop = rack.padBottom = 16;
        var back = UiKit.Fill("RackBack", rack.transform, UiTheme.PanelLight).Unstacked();
        back.GetComponent<Image>()!.cornerRadius = UiTheme.Radius;
        back.GetComponent<Image>()!.raycastTarget = false;

        var slots = new GameObject[TrophyCatalog.PerType];
        var cup = TrophyCatalog.Shared(type).trophies[0].img;
        int[] perRow = [5, 4, 4];
        int n = 0;
        for (int row = 0; row < perRow.Length; row++)
        {
            // The cups stand on the shelf's top edge, 44 units above the row's foot.
            var shelfRow = UiKit.Stack("ShelfRow_" + row, rack.transform, LayoutAxis.Horizontal, 20, 8);
            shelfRow.padBottom = 48;
            shelfRow.alignAcross = LayoutAlign.End;
            shelfRow.gameObject.Layout().preferredSize = new Vector2(RackWidth, ShelfHeight);
            shelfRow.gameObject.Layout().minSize = new Vector2(0, ShelfMinHeight);
            var shelf = UiKit.Panel("Shelf_" + row, shelfRow.transform, new Vector2(0.5f, 0f), new Vector2(RackWidth - 40, 22), new Vector2(0, 33), UiTheme.AccentDark, 8f)
                .Unstacked();
            shelf.GetComponent<Image>()!.raycastTarget = false;
            shelf.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
            for (int k = 0; k < perRow[row]; k++, n++)
            {
                int number = n;
                var img = UiKit.Picture("Trophy_" + number, shelfRow.transform, cup, Mid, new Vector2(170, 200), default, color: Locked).Shrinks(140, 120);
                var btn = img.gameObject.AddComponent<Button>();
                btn.targetGraphic = img;
                // A cup not yet won still opens its card, dark, with what it takes to win it.
                btn.onClick.AddListener(() => { SharedPieces.Tap(); room.ShowTrophy(number); });
                slots[number] = img.gameObject;
            }
        }
        return (rack.gameObject, slots);
    }

    /// <summary>A cup not won: a half-dark silhouette on the rack.</summary>
    public static readonly Color Locked = new(0f, 0f, 0f, 0.5f);

    /// <summary>The detail card's line for the trophy <c>ShowTrophy</c> has just put in the index fields.</summary>
    static string StatusOf() => GameConstants.IsTrophyUnlocked ? "Won!" : "Not won yet. To win it:";

    /// <summary>The detail panel; returns its status line, which says whether the trophy is won.</summary>
    static Text BuildDetailPanel(Transform parent, HandleTrophies room)
    {
        var (shade, box) = UiKit.ModalStack("Panel_SelectedTrophy", parent, 900, spacing: 18);
        var b = box.transform;
        var img = UiKit.Picture("ImgTrophy", b, null, Mid, new Vector2(360, 380)).Shrinks(220);
        img.raycastTarget = false;
        var title = UiKit.Label("TxtTitle", b, "", Mid, new Vector2(820, 100), default, 64, UiTheme.Accent, style: FontStyle.Bold).Display();
        var status = UiKit.Label("TxtTrophyStatus", b, "", Mid, new Vector2(800, 60), default, 40, UiTheme.Cream.WithAlpha(0.8f), style: FontStyle.Italic);
        var desc = UiKit.Label("TxtDesc", b, "", Mid, new Vector2(800, 160), default, 44).Shrinks(110);
        var close = UiKit.Button("BtnCloseSelected", b, "Close", Mid, new Vector2(360, 110), default,
            onClick: () => { SharedPieces.Tap(); shade.SetActive(false); });
        close.isCancel = close.isDefault = true;
        room.Panel_SelectedTrophy = shade;
        room.ImgTrophy = img;
        room.TxtTitle = title;
        room.TxtDesc = desc;
        shade.SetActive(false);
        return status;
    }
}
