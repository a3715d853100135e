using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The practice's wind control, bottom left: "BtnWindPick" and its card "PanelWindPick" of eight choices.</summary>
public static class PracticeWindControl
{
    static readonly Vector2 BottomLeft = new(0, 0);

    public static void Build(Transform canvas, SwipeScript swipe)
    {
        var holder = UiKit.Rect("PracticeWind", canvas).Stretch();
        UiKit.NoTouch(holder.gameObject);
        var picker = holder.gameObject.AddComponent<PracticeWindPicker>();
        picker.Swipe = swipe;

        var button = UiKit.Button("BtnWindPick", holder.transform, "", BottomLeft, new Vector2(400, 96), new Vector2(30, 40),
            SharedPieces.Tapped(picker.HandleChoices), UiTheme.Panel);
        button.GetComponent<RectTransform>()!.pivot = BottomLeft;
        picker.TxtChoice = UiKit.Label("TxtWindChoice", button.transform, "Wind: " + swipe.PracticeWind.Caption, new Vector2(0.5f, 0.5f),
            new Vector2(380, 80), fontSize: 38, color: UiTheme.Cream, style: FontStyle.Bold);

        // Two columns: the usual winds and calm, then left and right side by side, weakest first. Narrow enough to
        // leave the ball at the bottom centre clear.
        var card = UiKit.Panel("PanelWindPick", holder.transform, BottomLeft, new Vector2(440, 430), new Vector2(30, 150), UiTheme.Panel);
        card.GetComponent<RectTransform>()!.pivot = BottomLeft;
        (int col, int row)[] places = [(0, 0), (1, 0), (0, 1), (0, 2), (0, 3), (1, 1), (1, 2), (1, 3)];
        picker.Faces = new Image?[WindChoice.All.Length];
        picker.Captions = new Text?[WindChoice.All.Length];
        picker.Marks = new GameObject?[WindChoice.All.Length];
        for (int i = 0; i < WindChoice.All.Length; i++)
        {
            int pick = i;
            var (col, row) = places[i];
            var c = WindChoice.All[i];
            // All alike but the one in use, lit and ticked (the picker colours them).
            var b = UiKit.Button("BtnWind_" + i, card.transform, c.Caption, new Vector2(0, 1), new Vector2(200, 90),
                new Vector2(115 + col * 210, -60 - row * 103), SharedPieces.Tapped(() => picker.Pick(pick)), UiTheme.PanelLight, 32, UiTheme.Cream).Centred();
            picker.Faces[i] = b.GetComponent<Image>();
            picker.Captions[i] = b.transform.Find("Text")!.gameObject.GetComponent<Text>();
            // The tick in the corner, as on the shop's cards.
            var mark = UiKit.Panel("ImgCheck", b.transform, new Vector2(0f, 1f), new Vector2(40, 40), new Vector2(-6, 6), UiTheme.Cream, 20);
            mark.GetComponent<Image>()!.raycastTarget = false;
            UiKit.Label("TxtCheck", mark.transform, "\u2713", new Vector2(0.5f, 0.5f), new Vector2(40, 40), default, 32, UiTheme.Ink, style: FontStyle.Bold);
            mark.SetActive(false);
            picker.Marks[i] = mark;
        }
        picker.Chosen = UiTheme.Accent;
        picker.NotChosen = UiTheme.PanelLight;
        picker.ChosenText = UiTheme.Ink;
        picker.NotChosenText = UiTheme.Cream;
        card.SetActive(false);
        picker.PanelChoices = card;
    }
}
