using System.Numerics;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The exit pop-up the back key opens over the menu, and the "ExitHandler" that answers it.</summary>
public static class ExitPopup
{
    static readonly Vector2 Top = new(0.5f, 1f);

    public static void Build(Transform canvas, GameObject mainPanel)
    {
        var (exitPopUp, exitBox) = UiKit.Modal("PanelExitPopUp", canvas, new Vector2(860, 460));
        UiKit.Label("TxtExitTitle", exitBox.transform, "Leave Stumpvale?", Top, new Vector2(780, 120), new Vector2(0, -60), 64, style: FontStyle.Bold).Display();
        UiKit.Label("TxtExitNote", exitBox.transform, "Your coins and trophies are saved.", Top, new Vector2(780, 80), new Vector2(0, -170), 40);
        var exitHandler = new GameObject("ExitHandler");
        var exit = exitHandler.AddComponent<ExitScript>();
        exit.PanelExitPopUp = exitPopUp;
        exit.PanelMainMenu = mainPanel;
        UiKit.Button("BtnExitYes", exitBox.transform, "YES", new Vector2(0.5f, 0f), new Vector2(320, 110), new Vector2(-180, 50),
            () => { SharedPieces.Tap(); exit.ExitGame(); }, UiTheme.Red, textColor: UiTheme.Cream);
        UiKit.Button("BtnExitNo", exitBox.transform, "NO", new Vector2(0.5f, 0f), new Vector2(320, 110), new Vector2(180, 50),
            () => { SharedPieces.Tap(); exit.ExitCancelled(); }).isDefault = true;
        exitPopUp.SetActive(false);
    }
}
