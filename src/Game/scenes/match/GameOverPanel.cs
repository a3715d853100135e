using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The game-over panel "PanelGameOver": the score, the new-best badge, the coins earned, the best and the run-outs,
/// share, play again and menu; in the daily challenge, which day's it was and whether it counted. Its lines stand in a
/// stack, so the badge's line closes up when there is no new best.
/// </summary>
public static class GameOverPanel
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>Good news: a fresh green, never the red of "not out".</summary>
    public static readonly Color GoodNews = Color.FromBytes(0x3F, 0xB9, 0x5A);

    /// <param name="capture">The screenshot share that the panel's share button calls; no button without it.</param>
    public static void Build(Transform canvas, SwipeScript swipe, Test? capture = null)
    {
        var (shade, stack) = UiKit.ModalStack("PanelGameOver", canvas, 860, spacing: 20, padding: 44);
        var box = stack.transform;
        UiKit.Label("TxtGameOverTitle", box, "INNINGS OVER", Centre, new Vector2(780, 100), default, 70, UiTheme.Accent, style: FontStyle.Bold).Shrinks(84);
        var daily = UiKit.Label("TxtGameOverDaily", box, "", Centre, new Vector2(780, 90), default, 34, UiTheme.Cream);
        daily.gameObject.SetActive(false);
        UiKit.Label("TxtCurrScoreCaption", box, "YOUR SCORE", Centre, new Vector2(600, 54), default, 40);
        swipe.TxtCurrScore = UiKit.Label("TxtCurrScore", box, "0", Centre, new Vector2(600, 150), default, 130, style: FontStyle.Bold).Shrinks(120);
        var best = UiKit.Panel("TxtHS", box, Centre, new Vector2(420, 80), default, GoodNews, 40).Centred();
        UiKit.NoTouch(best);
        UiKit.Picture("ImgStar", best.transform, UiIcons.Star, new Vector2(0.1f, 0.5f), new Vector2(56, 56)).Centred().raycastTarget = false;
        UiKit.Label("Txt", best.transform, "NEW BEST!", new Vector2(0.55f, 0.5f), new Vector2(330, 70), fontSize: 46, style: FontStyle.Bold).Centred();
        best.SetActive(false);
        swipe.TxtHS = best;

        // The match in three figures: what it paid, the best to beat, the run-outs.
        var row = UiKit.Rect("PanelMatchFigures", box).At(Centre, new Vector2(780, 130));
        row.gameObject.Shrinks(116);
        var summary = shade.AddComponent<GameOverSummary>();
        summary.Swipe = swipe;
        summary.TxtCoinsEarned = Figure(row.transform, "Coins", 1f / 6, "EARNED", UiIcons.Coin);
        summary.TxtBest = Figure(row.transform, "Best", 0.5f, "BEST", null);
        summary.TxtRunOuts = Figure(row.transform, "RunOuts", 5f / 6, "RUN-OUTS", null);
        summary.TxtDaily = daily;

        // The picture of the finished match, this panel and its score on it, goes out with the promotional message.
        if (capture != null)
            UiKit.Button("BtnShare", box, "SHARE", Centre, new Vector2(560, 110), default, SharedPieces.Tapped(capture.ShareScreenshotWithText),
                UiTheme.Sky, 46).Shrinks(96);
        UiKit.Button("BtnRestart", box, "PLAY AGAIN", Centre, new Vector2(560, 120), default, swipe.RestartGame).Shrinks(100).isDefault = true;
        UiKit.Button("BtnMenu", box, "MENU", Centre, new Vector2(560, 110), default, swipe.ShowMainMenu, UiTheme.PanelLight, 46, UiTheme.Cream)
            .Shrinks(96).isCancel = true;
        shade.SetActive(false);
        swipe.PanelGameOver = shade;
    }

    static Text Figure(Transform row, string name, float x, string caption, Sprite? icon)
    {
        var cell = UiKit.Panel("Panel" + name, row, new Vector2(x, 0.5f), new Vector2(240, 124), default, UiTheme.Panel, 24).Centred();
        var crt = cell.GetComponent<RectTransform>()!;
        // As tall as the row, which the panel's stack may lower a little.
        crt.anchorMin = new Vector2(x, 0f);
        crt.anchorMax = new Vector2(x, 1f);
        crt.sizeDelta = new Vector2(240, -6);
        UiKit.NoTouch(cell);
        UiKit.Label("Txt" + name + "Caption", cell.transform, caption, new Vector2(0.5f, 0.76f), new Vector2(230, 44), fontSize: 32, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        if (icon != null) UiKit.Picture("Img" + name, cell.transform, icon, new Vector2(0.14f, 0.32f), new Vector2(40, 40)).Centred().raycastTarget = false;
        return UiKit.Label("Txt" + name, cell.transform, "", new Vector2(icon != null ? 0.58f : 0.5f, 0.32f), new Vector2(icon != null ? 180 : 230, 56), fontSize: 40, style: FontStyle.Bold).Centred();
    }
}
