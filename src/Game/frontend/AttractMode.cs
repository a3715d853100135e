using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// On the main menu: after <see cref="GameSettings.AttractIdleSeconds"/> without input a demonstration match plays,
/// the autoplay bot at the wicket. The demonstration plays on an overlay of the profile that keeps every write to
/// itself, wins no trophy and counts nothing, so the profile is exactly as it was afterwards.
/// </summary>
public sealed class AttractMode : Component
{
    /// <summary>The shortest wait a setting can ask for: the menu must stay usable.</summary>
    public const float MinIdleSeconds = 5f;

    /// <summary>Set by the host; without it there is no demonstration.</summary>
    public static IDemoTouches? Touches;

    /// <summary>A demonstration is playing.</summary>
    public static bool IsDemo { get; private set; }

    public float IdleSeconds = 60f;
    float _idle;

    static IPreferenceStore? _profile;
    static int _modeBefore;

    protected override void Start()
    {
        float s = GameSettings.Current.AttractIdleSeconds;
        IdleSeconds = float.IsFinite(s) ? Math.Max(MinIdleSeconds, s) : 60f;
    }

    protected override void Update()
    {
        // Nobody is idle behind a browser or another window: the time only counts while the game has focus.
        if (HadInput() || !Application.isFocused) { _idle = 0; return; }
        _idle += Time.unscaledDeltaTime;
        if (_idle >= IdleSeconds && Touches != null && !IsDemo) BeginDemo();
    }

    /// <summary>A touch, a press of the player's pointer, a key or typing this frame.</summary>
    public static bool HadInput() => Input.touchCount > 0 || Input.devicePressed || Input.anyKeyDown || Input.inputString.Length > 0;

    /// <summary>Opens the demonstration: the profile behind an overlay, awards off, the bot on, a classic match.</summary>
    public static void BeginDemo()
    {
        if (IsDemo || Touches == null) return;
        Log.Info("Attract mode: a demonstration match starts");
        _profile = PlayerPrefs.Current;
        PlayerPrefs.Use(new OverlayPreferenceStore(_profile));
        GameConstants.AwardsSuspended = true;
        _modeBefore = GameConstants.GameMode;
        GameConstants.GameMode = GameModes.Classic.Mode;
        AutoplayBot.Session = new AutoplaySession(0, null);
        AutoplayBot.Touches = Touches.Begin();
        IsDemo = true;
        SceneManager.LoadScene(GameScenes.Match);
    }

    /// <summary>Ends the demonstration and goes back to the menu; what the demonstration wrote is dropped.</summary>
    public static void EndDemo()
    {
        if (!IsDemo) return;
        Log.Info("Attract mode: back to the menu");
        IsDemo = false;
        // The bot stops now, not when the menu replaces the match at the end of the frame.
        GameObject.Find("AutoplayBot")?.SetActive(false);
        Touches?.End();
        AutoplayBot.Touches = null;
        AutoplayBot.Session = null;
        GameConstants.AwardsSuspended = false;
        GameConstants.GameMode = _modeBefore;
        if (_profile != null) PlayerPrefs.Use(_profile);
        _profile = null;
        SceneManager.LoadScene(GameScenes.MainMenu);
    }
}
