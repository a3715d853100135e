using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The game-over panel "PanelGameOver": the score, the new-best badge, play again and menu.</summary>
public static class GameOverPanel
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(Transform canvas, SwipeScript swipe)
    {
        var (shade, box) = UiKit.Modal("PanelGameOver", canvas, new Vector2(860, 900));
        UiKit.Label("TxtGameOverTitle", box.transform, "INNINGS OVER", new Vector2(0.5f, 0.89f), new Vector2(780, 100), fontSize: 70, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        UiKit.Label("TxtCurrScoreCaption", box.transform, "YOUR SCORE", new Vector2(0.5f, 0.76f), new Vector2(600, 60), fontSize: 40).Centred();
        swipe.TxtCurrScore = UiKit.Label("TxtCurrScore", box.transform, "0", new Vector2(0.5f, 0.63f), new Vector2(600, 150), fontSize: 130, style: FontStyle.Bold).Centred();
        var best = UiKit.Panel("TxtHS", box.transform, new Vector2(0.5f, 0.48f), new Vector2(400, 80), default, UiTheme.Red, 40).Centred();
        UiKit.NoTouch(best);
        UiKit.Label("Txt", best.transform, "NEW BEST!", Centre, new Vector2(380, 70), fontSize: 46, style: FontStyle.Bold);
        best.SetActive(false);
        swipe.TxtHS = best;
        UiKit.Button("BtnRestart", box.transform, "PLAY AGAIN", new Vector2(0.5f, 0.29f), new Vector2(560, 120), default, swipe.RestartGame).Centred();
        UiKit.Button("BtnMenu", box.transform, "MENU", new Vector2(0.5f, 0.12f), new Vector2(560, 110), default, swipe.ShowMainMenu, UiTheme.PanelLight, 46, UiTheme.Cream).Centred();
        shade.SetActive(false);
        swipe.PanelGameOver = shade;
    }
}
