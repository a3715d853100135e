using System.Numerics;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The game-over panel "PanelGameOver": the score, the new-best badge, share, play again and menu.</summary>
public static class GameOverPanel
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <param name="capture">The screenshot share that the panel's share button calls; no button without it.</param>
    public static void Build(Transform canvas, SwipeScript swipe, Test? capture = null)
    {
        var (shade, box) = UiKit.Modal("PanelGameOver", canvas, new Vector2(860, 1040));
        UiKit.Label("TxtGameOverTitle", box.transform, "INNINGS OVER", new Vector2(0.5f, 0.905f), new Vector2(780, 100), fontSize: 70, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        UiKit.Label("TxtCurrScoreCaption", box.transform, "YOUR SCORE", new Vector2(0.5f, 0.8f), new Vector2(600, 60), fontSize: 40).Centred();
        swipe.TxtCurrScore = UiKit.Label("TxtCurrScore", box.transform, "0", new Vector2(0.5f, 0.69f), new Vector2(600, 150), fontSize: 130, style: FontStyle.Bold).Centred();
        var best = UiKit.Panel("TxtHS", box.transform, new Vector2(0.5f, 0.565f), new Vector2(400, 80), default, UiTheme.Red, 40).Centred();
        UiKit.NoTouch(best);
        UiKit.Label("Txt", best.transform, "NEW BEST!", Centre, new Vector2(380, 70), fontSize: 46, style: FontStyle.Bold);
        best.SetActive(false);
        swipe.TxtHS = best;
        // The picture of the finished match, this panel and its score on it, goes out with the promotional message.
        if (capture != null)
            UiKit.Button("BtnShare", box.transform, "SHARE", new Vector2(0.5f, 0.42f), new Vector2(560, 110), default, SharedPieces.Tapped(capture.ShareScreenshotWithText),
                UiTheme.Sky, 46).Centred();
        UiKit.Button("BtnRestart", box.transform, "PLAY AGAIN", new Vector2(0.5f, 0.265f), new Vector2(560, 120), default, swipe.RestartGame).Centred();
        UiKit.Button("BtnMenu", box.transform, "MENU", new Vector2(0.5f, 0.11f), new Vector2(560, 110), default, swipe.ShowMainMenu, UiTheme.PanelLight, 46, UiTheme.Cream).Centred();
        shade.SetActive(false);
        swipe.PanelGameOver = shade;
    }
}
