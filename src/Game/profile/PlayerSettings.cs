using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>
/// The settings screen's values, each over a "KWB_" key of the preference store, read at every access and flushed at
/// every write like the rest of the profile. The sound and commentary switches stay where they are
/// (<see cref="GameConstants.IsSoundEnbled"/>, <see cref="GameConstants.IsCommentaryEnabled"/>): a switch that is off
/// plays its channels at volume 0 whatever their sliders say.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "KWB_MusicVolume";
    public const string EffectsVolumeKey = "KWB_EffectsVolume";
    public const string CommentaryVolumeKey = "KWB_CommVolume";
    public const string FullScreenKey = "KWB_FullScreen";
    public const string ReducedMotionKey = "KWB_ReducedMotion";
    public const string HighContrastTargetKey = "KWB_HighContrastTarget";
    public const string RunOutReplayKey = "KWB_RunOutReplay";
    /// <summary>The player's yes to sending usage counts (event names and days) to the server; no until said.</summary>
    public const string ShareUsageKey = "KWB_ShareUsage";

    /// <summary>Volumes are whole percentages.</summary>
    public const int MaxVolume = 100;

    /// <summary>Raised on the main loop after a setting or a sound switch changed, so what plays follows at once.</summary>
    public static event Action? Changed;

    // A profile from before these settings has no keys: full volume and replays on, as a fresh one.
    public static int MusicVolume { get => Volume(MusicVolumeKey); set => SetVolume(MusicVolumeKey, value); }
    public static int EffectsVolume { get => Volume(EffectsVolumeKey); set => SetVolume(EffectsVolumeKey, value); }
    public static int CommentaryVolume { get => Volume(CommentaryVolumeKey); set => SetVolume(CommentaryVolumeKey, value); }

    public static bool FullScreen
    {
        get => PlayerPrefs.GetInt(FullScreenKey, 0) == 1;
        set
        {
            SetFlag(FullScreenKey, value);
            Screen.fullScreen = value;
        }
    }

    /// <summary>The camera's drift after a release eased to a third; no punch-in, slow motion or shake on a hit.</summary>
    public static bool ReducedMotion { get => PlayerPrefs.GetInt(ReducedMotionKey, 0) == 1; set => SetFlag(ReducedMotionKey, value); }

    /// <summary>The target stump marked in a colour that stands out from any stump design and the ground.</summary>
    public static bool HighContrastTarget { get => PlayerPrefs.GetInt(HighContrastTargetKey, 0) == 1; set => SetFlag(HighContrastTargetKey, value); }

    /// <summary>A run-out is replayed before the next attempt.</summary>
    public static bool RunOutReplay { get => PlayerPrefs.GetInt(RunOutReplayKey, 1) == 1; set => SetFlag(RunOutReplayKey, value); }
    public static bool ShareUsage { get => PlayerPrefs.GetInt(ShareUsageKey, 0) == 1; set => SetFlag(ShareUsageKey, value); }

    /// <summary>What the music plays at, 0 to 1: its slider, or 0 with the sound switch off.</summary>
    public static float MusicLevel => GameConstants.IsSoundEnbled ? MusicVolume / (float)MaxVolume : 0f;
    /// <summary>What the effects play at: their slider, or 0 with the sound switch off.</summary>
    public static float EffectsLevel => GameConstants.IsSoundEnbled ? EffectsVolume / (float)MaxVolume : 0f;
    /// <summary>What the commentary plays at: its slider, or 0 with the commentary switch off.</summary>
    public static float CommentaryLevel => GameConstants.IsCommentaryEnabled ? CommentaryVolume / (float)MaxVolume : 0f;

    /// <summary>The first run's values (the first-run step writes them with the rest of the defaults).</summary>
    public static void WriteDefaults()
    {
        PlayerPrefs.SetInt(MusicVolumeKey, MaxVolume);
        PlayerPrefs.SetInt(EffectsVolumeKey, MaxVolume);
        PlayerPrefs.SetInt(CommentaryVolumeKey, MaxVolume);
        PlayerPrefs.SetInt(FullScreenKey, 0);
        PlayerPrefs.SetInt(ReducedMotionKey, 0);
        PlayerPrefs.SetInt(HighContrastTargetKey, 0);
        PlayerPrefs.SetInt(RunOutReplayKey, 1);
        PlayerPrefs.Save();
    }

    /// <summary>Puts the stored window mode in force; the host calls it once the profile is open.</summary>
    public static void ApplyAtStart() => Screen.fullScreen = FullScreen;

    /// <summary>Tells what plays that a switch or a setting changed.</summary>
    public static void Refresh() => Changed?.Invoke();

    // A stored value out of range (an old or edited profile) plays as the nearest volume there is.
    static int Volume(string key) => Math.Clamp(PlayerPrefs.GetInt(key, MaxVolume), 0, MaxVolume);

    static void SetVolume(string key, int value)
    {
        PlayerPrefs.SetInt(key, Math.Clamp(value, 0, MaxVolume));
        CloudProfile.Chosen(key);
        PlayerPrefs.Save();
        Refresh();
    }

    static void SetFlag(string key, bool value)
    {
        PlayerPrefs.SetInt(key, value ? 1 : 0);
        CloudProfile.Chosen(key);
        PlayerPrefs.Save();
        Refresh();
    }
}
