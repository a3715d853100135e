using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The game-over panel "PanelGameOver": the score, the new-best badge, the coins earned, the best and the run-outs, share, play again and menu.</summary>
public static class GameOverPanel
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>Good news: a fresh green, never the red of "not out".</summary>
    public static readonly Color GoodNews = Color.FromBytes(0x3F, 0xB9, 0x5A);

    /// <param name="capture">The screenshot share that the panel's share button calls; no button without it.</param>
    public static void Build(Transform canvas, SwipeScript swipe, Test? capture = null)
    {
        var (shade, box) = UiKit.Modal("PanelGameOver", canvas, new Vector2(860, 1120));
        UiKit.Label("TxtGameOverTitle", box.transform, "INNINGS OVER", new Vector2(0.5f, 0.915f), new Vector2(780, 100), fontSize: 70, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        UiKit.Label("TxtCurrScoreCaption", box.transform, "YOUR SCORE", new Vector2(0.5f, 0.815f), new Vector2(600, 60), fontSize: 40).Centred();
        swipe.TxtCurrScore = UiKit.Label("TxtCurrScore", box.transform, "0", new Vector2(0.5f, 0.705f), new Vector2(600, 150), fontSize: 130, style: FontStyle.Bold).Centred();
        var best = UiKit.Panel("TxtHS", box.transform, new Vector2(0.5f, 0.585f), new Vector2(420, 80), default, GoodNews, 40).Centred();
        UiKit.NoTouch(best);
        UiKit.Picture("ImgStar", best.transform, UiIcons.Star, new Vector2(0.1f, 0.5f), new Vector2(56, 56)).Centred().raycastTarget = false;
        UiKit.Label("Txt", best.transform, "NEW BEST!", new Vector2(0.55f, 0.5f), new Vector2(330, 70), fontSize: 46, style: FontStyle.Bold).Centred();
        best.SetActive(false);
        swipe.TxtHS = best;

        // The match in three figures: what it paid, the best to beat, the run-outs.
        var row = UiKit.Rect("PanelMatchFigures", box.transform).At(new Vector2(0.5f, 0.45f), new Vector2(780, 130));
        row.pivot = Centre;
        var summary = shade.AddComponent<GameOverSummary>();
        summary.Swipe = swipe;
        summary.TxtCoinsEarned = Figure(row.transform, "Coins", 1f / 6, "EARNED", UiIcons.Coin);
        summary.TxtBest = Figure(row.transform, "Best", 0.5f, "BEST", null);
        summary.TxtRunOuts = Figure(row.transform, "RunOuts", 5f / 6, "RUN-OUTS", null);

        // The picture of the finished match, this panel and its score on it, goes out with the promotional message.
        if (capture != null)
            UiKit.Button("BtnShare", box.transform, "SHARE", new Vector2(0.5f, 0.32f), new Vector2(560, 110), default, SharedPieces.Tapped(capture.ShareScreenshotWithText),
                UiTheme.Sky, 46).Centred();
        UiKit.Button("BtnRestart", box.transform, "PLAY AGAIN", new Vector2(0.5f, 0.195f), new Vector2(560, 120), default, swipe.RestartGame).Centred();
        UiKit.Button("BtnMenu", box.transform, "MENU", new Vector2(0.5f, 0.075f), new Vector2(560, 110), default, swipe.ShowMainMenu, UiTheme.PanelLight, 46, UiTheme.Cream).Centred();
        shade.SetActive(false);
        swipe.PanelGameOver = shade;
    }

    static Text Figure(Transform row, string name, float x, string caption, Sprite? icon)
    {
        var cell = UiKit.Panel("Panel" + name, row, new Vector2(x, 0.5f), new Vector2(240, 124), default, UiTheme.Panel, 24).Centred();
        UiKit.NoTouch(cell);
        UiKit.Label("Txt" + name + "Caption", cell.transform, caption, new Vector2(0.5f, 0.76f), new Vector2(230, 40), fontSize: 28, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        if (icon != null) UiKit.Picture("Img" + name, cell.transform, icon, new Vector2(0.16f, 0.34f), new Vector2(40, 40)).Centred().raycastTarget = false;
        return UiKit.Label("Txt" + name, cell.transform, "", new Vector2(icon != null ? 0.58f : 0.5f, 0.34f), new Vector2(icon != null ? 180 : 230, 60), fontSize: 40, style: FontStyle.Bold).Centred();
    }
}
