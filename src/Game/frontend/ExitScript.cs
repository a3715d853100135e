using System.Collections;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>Turns the back key into an exit pop-up while the main-menu panel is showing; quits on confirm.</summary>
public sealed class ExitScript : Component
{
    public bool IsBackKeyPressed;
    public GameObject? PanelExitPopUp;
    public GameObject? PanelMainMenu;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && PanelMainMenu != null && PanelMainMenu.activeInHierarchy) ShowExitPopUp();
    }

    void ShowExitPopUp()
    {
        IsBackKeyPressed = !IsBackKeyPressed;
        PanelExitPopUp?.SetActive(IsBackKeyPressed);
    }

    public void ExitCancelled()
    {
        IsBackKeyPressed = false;
        PanelExitPopUp?.SetActive(false);
    }

    public void ExitGame()
    {
        Camera.main?.GetComponent<AudioSource>()?.Stop();
        Time.timeScale = 1f;
        Application.UnloadUnusedAssets();
        StartCoroutine(QuitAppFinal());
    }

    IEnumerator QuitAppFinal()
    {
        yield return new WaitForSeconds(0.2f);
        Application.Quit();
    }
}
