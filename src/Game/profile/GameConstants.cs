using System.Globalization;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>
/// The player's profile: each property reads its key of the preference store at every access and writes
/// through with a flush, so a change is durable as soon as it is set. Indexed properties read the matching
/// static index field at the moment of the access.
/// </summary>
public static class GameConstants
{
    // Process-lifetime values shared by all scenes; never saved.
    public static string verno = "1.02";
    public static int TotalScores = 100;
    public static int GameMode = 1;
    public static int PlayerNumber;
    public static int BallNumber;
    public static int StumpNumber;
    public static int TrophyType;
    public static int TrophyNumber;

    /// <summary>Puts the static fields back to their start values (a fresh process; tests).</summary>
    public static void ResetStatics()
    {
        verno = "1.02"; TotalScores = 100; GameMode = 1;
        PlayerNumber = 0; BallNumber = 0; StumpNumber = 0; TrophyType = 0; TrophyNumber = 0;
    }

    /// <summary>
    /// Raised with (type, number) when a trophy is won for the first time, right after its flag is stored, so the
    /// pop-up can name each trophy of a burst of awards even when later calls move the index fields on.
    /// </summary>
    public static event Action<int, int>? TrophyUnlocked;

    // Composite keys carry plain decimal digits whatever the machine's culture.
    static string Key(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    static string TrophyKey => TrophyKeyOf(TrophyType, TrophyNumber);

    // A trophy is checked on every reset once its count is reached: the keys of the stored range (types 1 to 3,
    // numbers 0 to 12, as the catalog lists them) are made once, before play. A pair outside it, which any caller may
    // pass, is stored under its own key all the same, made when asked for.
    static readonly Dictionary<(int, int), string> TrophyKeys = MakeTrophyKeys();

    static Dictionary<(int, int), string> MakeTrophyKeys()
    {
        var keys = new Dictionary<(int, int), string>();
        for (int type = 1; type <= TrophyCatalog.Types; type++)
            for (int number = 0; number < TrophyCatalog.PerType; number++) keys[(type, number)] = MakeTrophyKey(type, number);
        return keys;
    }

    /// <summary>The trophies whose stored keys are made before play.</summary>
    public static IReadOnlyCollection<(int Type, int Number)> PreparedTrophyKeys => TrophyKeys.Keys;

    static string MakeTrophyKey(int type, int number) =>
        "KWB_Trophy_UL" + type.ToString(CultureInfo.InvariantCulture) + "_" + number.ToString(CultureInfo.InvariantCulture);

    static string TrophyKeyOf(int type, int number) => TrophyKeys.TryGetValue((type, number), out var key) ? key : MakeTrophyKey(type, number);

    static int GetInt(string key) => PlayerPrefs.GetInt(key, 0);

    static void SetInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        CloudProfile.Chosen(key);
        PlayerPrefs.Save();
    }

    // A boolean is true only when the stored integer is exactly 1.
    static bool GetBool(string key) => PlayerPrefs.GetInt(key, 0) == 1;
    static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    static string GetText(string key) => PlayerPrefs.GetString(key, "");

    static void SetText(string key, string value)
    {
        PlayerPrefs.SetString(key, value);
        PlayerPrefs.Save();
    }

    public static int TotalCoins { get => GetInt("KWB_TotalCoins"); set => SetInt("KWB_TotalCoins", value); }
    public static int TotalCoinsSpent { get => GetInt("KWB_TotalCoinsSpent"); set => SetInt("KWB_TotalCoinsSpent", value); }
    public static int CurrentPlayerNumber { get => GetInt("KWB_CurrentPlayer"); set => SetInt("KWB_CurrentPlayer", value); }
    public static bool IsPlayerAvailable { get => GetBool(Key("KWB_Player_", PlayerNumber)); set => SetBool(Key("KWB_Player_", PlayerNumber), value); }
    public static int CurrBallNumber { get => GetInt("KWB_CurrBallNumber"); set => SetInt("KWB_CurrBallNumber", value); }
    public static bool IsBallAvailable { get => GetBool(Key("KWB_Ball_", BallNumber)); set => SetBool(Key("KWB_Ball_", BallNumber), value); }
    public static int CurrStumpNumber { get => GetInt("KWB_CurrStumpNumber"); set => SetInt("KWB_CurrStumpNumber", value); }
    public static bool IsStumpAvailable { get => GetBool(Key("KWB_Stump_", StumpNumber)); set => SetBool(Key("KWB_Stump_", StumpNumber), value); }
    public static int ModeScores { get => GetInt(GameModes.For(GameMode).BestScoreKey); set => SetInt(GameModes.For(GameMode).BestScoreKey, value); }
    public static int TotalRunOuts { get => GetInt("KWB_TotalRunOuts"); set => SetInt("KWB_TotalRunOuts", value); }
    public static int MisRunOuts { get => GetInt("KWB_MisRunOuts"); set => SetInt("KWB_MisRunOuts", value); }
    public static int TotalGamePlay { get => GetInt("KWB_TotalGamePlay"); set => SetInt("KWB_TotalGamePlay", value); }

    // Counters change by an addition in one step of the store, so a second game process on the same profile
    // cannot lose coins or counts between a read and a write. Each returns the new value.
    // Each is counted on this machine's own counter first (see CloudProfile), so what two machines played adds up;
    // a coin spent is counted once, as spent, not also as a negative earning.
    public static int AddTotalCoins(int delta) { CloudProfile.Count(CloudProfile.Earned, delta); return AddInt("KWB_TotalCoins", delta); }
    public static int AddTotalCoinsSpent(int delta) { CloudProfile.Count(CloudProfile.Spent, delta); return AddInt("KWB_TotalCoinsSpent", delta); }
    public static int AddTotalRunOuts(int delta) { CloudProfile.Count(CloudProfile.RunOuts, delta); return AddInt("KWB_TotalRunOuts", delta); }
    public static int AddMisRunOuts(int delta) { CloudProfile.Count(CloudProfile.MisRunOuts, delta); return AddInt("KWB_MisRunOuts", delta); }
    public static int AddTotalGamePlay(int delta) { CloudProfile.Count(CloudProfile.Games, delta); return AddInt("KWB_TotalGamePlay", delta); }

    static int AddInt(string key, int delta)
    {
        int value = PlayerPrefs.AddInt(key, delta);
        PlayerPrefs.Save();
        return value;
    }

    public static bool IsTrophyUnlocked
    {
        get => GetBool(TrophyKey);
        set => SetBool(TrophyKey, value);
    }

    public static bool IsWCTrophyUnlocked { get => GetBool("KWB_Trophy_WC_UL"); set => SetBool("KWB_Trophy_WC_UL", value); }
    public static bool IsSoundEnbled { get => GetBool("KWB_Sound"); set => SetBool("KWB_Sound", value); }
    public static bool IsCommentaryEnabled { get => GetBool("KWB_CommEnabled"); set => SetBool("KWB_CommEnabled", value); }
    public static int CommentaryType { get => GetInt("KWB_Commentary"); set => SetInt("KWB_Commentary", value); }
    public static string UserName { get => GetText("KWB_PlayerName"); set => SetText("KWB_PlayerName", value); }
    public static string UserEmail { get => GetText("KWB_PlayerEmail"); set => SetText("KWB_PlayerEmail", value); }
    public static string UserID { get => GetText("KWB_PlayerFBID"); set => SetText("KWB_PlayerFBID", value); }
    public static bool IsFBLinked { get => GetBool("KWB_GOTFBDetails"); set => SetBool("KWB_GOTFBDetails", value); }

    /// <summary>Inverted: stored 0 (or absent) means a new player.</summary>
    public static bool IsNewPlayer { get => GetInt("KWB_NewPlayer") == 0; set => SetInt("KWB_NewPlayer", value ? 0 : 1); }

    /// <summary>
    /// True when the leaderboard's board can be reached: always for the embedded board in the data folder (no network
    /// needed), and for a server as the board connection last found it, a few seconds ago at most. It is not asked of
    /// the network each time: the connection keeps the answer current in the background, so no frame waits for it.
    /// </summary>
    public static bool IsInternetAvailable() => Platform.Online.IsBoardReachable;

    /// <summary>
    /// Awards trophy (type, number): stores the flag first, then plays the pop-up, the sound and the confetti.
    /// Only the first call for a pair does more than log. A missing presentation piece is logged and skipped.
    /// </summary>
    /// <summary>No trophy can be won (a demonstration match plays): the award does nothing at all.</summary>
    public static bool AwardsSuspended;

    public static void CheckTrophyUnlocked(int type, int number)
    {
        if (AwardsSuspended) return;
        TrophyType = type;
        TrophyNumber = number;
        bool won = IsTrophyUnlocked;
        Log.Info(won ? "Is Trophy Unlocked = True" : "Is Trophy Unlocked = False");
        if (won) return;
        IsTrophyUnlocked = true;
        try { TrophyUnlocked?.Invoke(type, number); }
        catch (Exception ex) { Log.Exception(ex, $"Trophy ({type}, {number}) listener failed"); }

        var popup = GameObject.Find("Panel_TrophyUnlock");
        var animator = popup?.GetComponent<Animator>();
        if (animator != null) animator.SetTrigger("ShowTU");
        else Log.Warning($"Trophy ({type}, {number}) won but there is no \"Panel_TrophyUnlock\" animator to show it");

        var audio = GameObject.Find("AudioManager");
        if (audio != null) audio.SendMessage("PlaySfx", "Trophy");
        else Log.Warning($"Trophy ({type}, {number}) won but there is no \"AudioManager\" to play its sound");

        int missing = 0;
        for (int i = 0; i <= 8; i++)
        {
            var confetti = GameObject.Find("ConfettiBlast_" + i)?.GetComponent<ParticleSystem>();
            if (confetti != null) confetti.Play();
            else missing++;
        }
        if (missing > 0) Log.Warning($"Trophy ({type}, {number}) won but {missing} of the nine \"ConfettiBlast_\" bursts are missing");
    }
}
