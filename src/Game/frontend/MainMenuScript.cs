using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// The hub between matches, on the main camera's object of the menu: coin total, best scores, the sound and
/// commentary switches, the commentary language, the shop slide, the maker's pages and the start of a match.
/// </summary>
public sealed class MainMenuScript : Component
{
    public Text? TxtTotalCoins;
    public Text?[] TxtScores = new Text?[4];
    public AudioSource? BGSound;
    public GameObject?[] BtnSounds = new GameObject?[2];
    public GameObject?[] BtnCommSfx = new GameObject?[2];
    public GameObject? PanelFirstCommentary;
    public Animator? PanelShop;
    public GameObject? AudManager;

    /// <summary>The maker's pages; set by the scene from the settings.</summary>
    public string WebsiteUrl = "";
    public string PrivacyUrl = "";

    /// <summary>Set on this profile once the menu has been opened.</summary>
    public const string FirstCommentaryKey = "KWB_FirstCommentary";
    public const string MatchScene = "03_GameScreen";

    protected override void Start()
    {
        Time.timeScale = 1f;

        // One label per menu card, in the table's order.
        int mode = GameConstants.GameMode;
        int card = 0;
        foreach (var rules in GameModes.All)
        {
            if (rules.Card == null) continue;
            GameConstants.GameMode = rules.Mode;
            var label = card < TxtScores.Length ? TxtScores[card] : null;
            card++;
            if (label != null) label.text = "Best Scores : " + NumberText.Of(GameConstants.ModeScores);
            else Log.Warning($"Main menu has no best-score label for mode {rules.Mode}");
        }
        GameConstants.GameMode = mode;

        AudManager = GameObject.Find("AudioManager");
        if (AudManager == null) Log.Warning("Main menu found no \"AudioManager\": no commentary or button sounds");

        if (PlayerPrefs.GetInt(FirstCommentaryKey, 0) <= 0)
        {
            // No flush of its own: the language write just after flushes both.
            PlayerPrefs.SetInt(FirstCommentaryKey, 1);
            GameConstants.CommentaryType = 2;
        }

        PlayIntro();

        if (GameConstants.IsSoundEnbled)
        {
            BGSound?.Play();
            Show(BtnSounds, 0, true);
            Show(BtnSounds, 1, false);
        }
        else
        {
            BGSound?.Pause();
            Show(BtnSounds, 0, false);
            Show(BtnSounds, 1, true);
        }

        bool comm = GameConstants.IsCommentaryEnabled;
        Show(BtnCommSfx, 0, comm);
        Show(BtnCommSfx, 1, !comm);

        HandleCoins();
    }

    /// <summary>Refreshes the coin label; the shops send "HandleCoins" after a purchase.</summary>
    public void HandleCoins()
    {
        if (TxtTotalCoins != null) TxtTotalCoins.text = NumberText.Of(GameConstants.TotalCoins);
    }

    public void HandleShop(bool val) => PanelShop?.SetBool("MovePanel", val);

    /// <summary>
    /// Flips the sound switch; the scene's switch buttons swap their own faces. Music paused at set-up before it
    /// ever played starts from the beginning when resumed (the audio source does that).
    /// </summary>
    public void HandleMusic()
    {
        GameConstants.IsSoundEnbled = !GameConstants.IsSoundEnbled;
        PlayerSettings.Refresh();
        if (GameConstants.IsSoundEnbled) BGSound?.UnPause();
        else BGSound?.Pause();
    }

    public void HandleCommentary()
    {
        GameConstants.IsCommentaryEnabled = !GameConstants.IsCommentaryEnabled;
        PlayerSettings.Refresh();
    }

    /// <summary>Shows the switch faces of the stored switches (after the settings screen changed them).</summary>
    public void RefreshSwitchFaces()
    {
        bool sound = GameConstants.IsSoundEnbled, comm = GameConstants.IsCommentaryEnabled;
        Show(BtnSounds, 0, sound);
        Show(BtnSounds, 1, !sound);
        Show(BtnCommSfx, 0, comm);
        Show(BtnCommSfx, 1, !comm);
    }

    /// <summary>Chooses the commentary language (1 or 2) and plays the intro in it.</summary>
    public void SelectCommentary(int com)
    {
        GameConstants.CommentaryType = com;
        GameConstants.CheckTrophyUnlocked(1, 2);
        Log.Info("Is Trophy Unlocked = ");
        PlayIntro();
    }

    public void ShowQuenlithWebsite() => OpenLink(WebsiteUrl, "website");

    public void ShowQuenlithPrivacy() => OpenLink(PrivacyUrl, "privacy page");

    public void StartGamePlayBtn() => StartGame(GameConstants.GameMode);

    public void StartGame(int mode)
    {
        GameConstants.GameMode = mode;
        SceneManager.LoadScene(MatchScene);
    }

    void PlayIntro()
    {
        if (AudManager != null) AudManager.SendMessage("PlayCommentary", "Intro");
    }

    static void OpenLink(string url, string what)
    {
        if (string.IsNullOrWhiteSpace(url)) { Log.Warning($"No link set for the maker's {what}"); return; }
        Application.OpenURL(url);
    }

    static void Show(GameObject?[] faces, int i, bool on)
    {
        if (i < faces.Length && faces[i] is { } go) go.SetActive(on);
    }
}
