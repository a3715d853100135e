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
        var root = UiKit.Fill(PanelName, parent, UiTheme.Panel);
        var room = root.AddComponent<HandleTrophies>();
        room.Trophy_Bronze = TrophyCatalog.Bronze;
        room.Trophy_Silver = TrophyCatalog.Silver;
        room.Trophy_Gold = TrophyCatalog.Gold;

        UiKit.Label("TxtRoomTitle", root.transform, "Trophy Room", new Vector2(0.5f, 0.95f), new Vector2(900, 120),
            fontSize: 84, color: UiTheme.Accent, style: FontStyle.Bold);

        // The World-Cup trophy: dark until won.
        var wc = UiKit.Picture("TrophyRack_WC", root.transform, TrophyArt.WorldCup, new Vector2(0.5f, 0.83f), new Vector2(240, 240), color: Color.black);
        wc.raycastTarget = false;
        room.TrophyRack_WC = wc.gameObject;
        UiKit.Label("TxtWorldCup", root.transform, "World Cup: reach a total score of 25000", new Vector2(0.5f, 0.705f), new Vector2(940, 60),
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
            UiKit.Button("BtnTab_" + TabNames[t - 1], root.transform, TabNames[t - 1], new Vector2(0.2f + 0.3f * (t - 1), 0.655f), new Vector2(290, 104),
                onClick: () =>
                {
                    SharedPieces.Tap();
                    room.SelectTrophyType(t);
                    for (int k = 0; k < racks.Length; k++) racks[k].SetActive(k == t - 1);
                }, color: TabColor(t));
        }

        UiKit.Button("BtnCloseTrophies", root.transform, "Back", new Vector2(0.5f, 0.05f), new Vector2(420, 120),
            onClick: () => { SharedPieces.Tap(); root.SetActive(false); });

        BuildDetailPanel(root.transform, room);
        root.SetActive(false);
        return room;
    }

    static Color TabColor(int type) => type switch
    {
        1 => Color.FromBytes(205, 127, 50),
        2 => Color.FromBytes(200, 200, 210),
        _ => UiTheme.Accent,
    };

    // Three shelves of 5, 4 and 4 cups; a cup not yet won is a black silhouette and does not press.
    static (GameObject rack, GameObject[] slots) BuildRack(Transform parent, int type, HandleTrophies room)
    {
        var rack = UiKit.Rect("TrophyRack_" + TabNames[type - 1], parent).At(new Vector2(0.5f, 0.34f), new Vector2(1020, 900)).gameObject;
        var slots = new GameObject[TrophyCatalog.PerType];
        var cup = TrophyCatalog.Shared(type).trophies[0].img;
        int[] perRow = [5, 4, 4];
        int n = 0;
        for (int row = 0; row < perRow.Length; row++)
        {
            float y = 0.84f - row * 0.33f;
            var shelf = UiKit.Panel("Shelf_" + row, rack.transform, new Vector2(0.5f, y - 0.13f), new Vector2(980, 22), default, UiTheme.AccentDark, 8f);
            shelf.GetComponent<Image>()!.raycastTarget = false;
            for (int k = 0; k < perRow[row]; k++, n++)
            {
                float x = (k + 0.5f) / perRow[row];
                int number = n;
                var img = UiKit.Picture("Trophy_" + number, rack.transform, cup, new Vector2(x, y), new Vector2(170, 200), color: Color.black);
                var btn = img.gameObject.AddComponent<Button>();
                btn.targetGraphic = img;
                btn.interactable = false;
                btn.onClick.AddListener(() => { SharedPieces.Tap(); room.ShowTrophy(number); });
                slots[number] = img.gameObject;
            }
        }
        return (rack, slots);
    }

    static void BuildDetailPanel(Transform parent, HandleTrophies room)
    {
        var (shade, box) = UiKit.Modal("Panel_SelectedTrophy", parent, new Vector2(900, 1050));
        var img = UiKit.Picture("ImgTrophy", box.transform, null, new Vector2(0.5f, 0.78f), new Vector2(360, 380));
        img.raycastTarget = false;
        var title = UiKit.Label("TxtTitle", box.transform, "", new Vector2(0.5f, 0.43f), new Vector2(820, 100),
            fontSize: 64, color: UiTheme.Accent, style: FontStyle.Bold);
        var desc = UiKit.Label("TxtDesc", box.transform, "", new Vector2(0.5f, 0.25f), new Vector2(800, 200), fontSize: 44);
        UiKit.Button("BtnCloseSelected", box.transform, "Close", new Vector2(0.5f, 0.07f), new Vector2(360, 110),
            onClick: () => { SharedPieces.Tap(); shade.SetActive(false); });
        room.Panel_SelectedTrophy = shade;
        room.ImgTrophy = img;
        room.TxtTitle = title;
        room.TxtDesc = desc;
        shade.SetActive(false);
    }
}
