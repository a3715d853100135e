using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>
/// The splash controller: switches commentary on once, writes the first-run defaults, marks the won trophies
/// and hands over to the main menu four seconds after it was created.
/// </summary>
public sealed class SplashScript : Component
{
    public InputField? TxtUserName;
    public InputField? TxtUserEmail;
    public GameObject? PanelUserDetails;
    /// <summary>The trophy lists in type order: bronze, silver, gold.</summary>
    public TrophyDetails[] trophyDetails = [];

    public const float SplashSeconds = 4f;
    public const string MainMenuScene = "02_MainMenuScreen";

    protected override void Awake() => SetFirstTimeValues();

    protected override void Start() => ManageTrophies();

    public void SetFirstTimeValues()
    {
        WriteFirstTimeValues();
        Invoke(nameof(StartGame), SplashSeconds);
    }

    /// <summary>
    /// The commentary switch and the first-run defaults. The host also runs this before a first scene other than the
    /// splash; the flags it sets make a later call (the splash's own) leave the profile as it is.
    /// </summary>
    public static void WriteFirstTimeValues()
    {
        if (PlayerPrefs.GetInt("KWB_CommFirstTime", 0) == 0)
        {
            GameConstants.IsCommentaryEnabled = true;
            // The property write above already flushed; this flag is flushed by the next write.
            PlayerPrefs.SetInt("KWB_CommFirstTime", 1);
        }

        // A store without this flag is a first run, even if it holds data: start the profile afresh.
        if (PlayerPrefs.GetInt("KWB_FirstTime_New", 0) == 0)
        {
            PlayerPrefs.DeleteAll();
            GameConstants.CurrentPlayerNumber = 4;
            GameConstants.CurrBallNumber = 0;
            GameConstants.CurrStumpNumber = 0;
            GameConstants.PlayerNumber = 4;
            GameConstants.IsPlayerAvailable = true;
            GameConstants.BallNumber = 0;
            GameConstants.IsBallAvailable = true;
            GameConstants.StumpNumber = 0;
            GameConstants.IsStumpAvailable = true;
            GameConstants.TotalCoins = 100;
            GameConstants.CommentaryType = 1;
            GameConstants.IsSoundEnbled = true;
            GameConstants.IsCommentaryEnabled = true;
            PlayerPrefs.SetInt("KWB_FirstTime_New", 1);
            GameConstants.TotalScores = 0;
            GameConstants.UserID = "Blank";
            GameConstants.UserName = "Blank";
            GameConstants.UserEmail = "Blank";
            PlayerSettings.WriteDefaults();
        }
    }

    public void ManageTrophies()
    {
        for (int type = 1; type <= TrophyCatalog.Types; type++)
        {
            for (int number = 0; number < TrophyCatalog.PerType; number++)
            {
                GameConstants.TrophyType = type;
                GameConstants.TrophyNumber = number;
                if (!GameConstants.IsTrophyUnlocked) continue;
                var list = type - 1 < trophyDetails.Length ? trophyDetails[type - 1]?.trophies : null;
                if (list != null && number < list.Count) list[number].IsUnLocked = true;
                else Log.Warning($"Trophy ({type}, {number}) is won but the splash has no entry for it");
            }
        }
    }

    public void StartGame() => SceneManager.LoadScene(MainMenuScene);
}
