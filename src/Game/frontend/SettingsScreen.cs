using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// The settings screen, from the menu and from the match's pause panel: the three volumes (live while dragging), the
/// sound and commentary switches (the same stored switches as the menu's and the match's), full screen, reduced
/// motion, the high-contrast target, the run-out replay, the commentary language and the keys the game answers to.
/// </summary>
public sealed class SettingsScreen : Component
{
    public GameObject? PanelSettings;
    public Slider? SliderMusic, SliderEffects, SliderCommentary;
    public Text? TxtSound, TxtCommentary, TxtFullScreen, TxtReducedMotion, TxtHighContrast, TxtReplay;
    /// <summary>The language's control, which marks the language in use as the menu's does.</summary>
    public CommentaryChoice? Language;
    /// <summary>A switch's face and lettering when on and when off.</summary>
    public Color OnFace = Color.white, OffFace = Color.grey, OnText = Color.black, OffText = Color.white;

    /// <summary>The screen's owner flips its sound and commentary switches (the music pauses and resumes with it).</summary>
    public Action? ToggleSound, ToggleCommentary;
    /// <summary>Called when the screen closes, so the owner's own switch faces and language marks follow.</summary>
    public Action? Closed;

    public bool IsShown => PanelSettings != null && PanelSettings.activeSelf;

    protected override void Awake()
    {
        SliderMusic?.onValueChanged.AddListener(v => PlayerSettings.MusicVolume = ToPercent(v));
        SliderEffects?.onValueChanged.AddListener(v => PlayerSettings.EffectsVolume = ToPercent(v));
        SliderCommentary?.onValueChanged.AddListener(v => PlayerSettings.CommentaryVolume = ToPercent(v));
    }

    // F11 or another screen can change a setting while this one is up.
    protected override void OnEnable() => PlayerSettings.Changed += RefreshIfShown;
    protected override void OnDisable() => PlayerSettings.Changed -= RefreshIfShown;

    void RefreshIfShown()
    {
        if (IsShown && !IsDestroyed) Refresh();
    }


    public void Show()
    {
        Refresh();
        PanelSettings?.SetActive(true);
    }

    public void Hide()
    {
        if (!IsShown) return;
        PanelSettings?.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>Shows the stored values.</summary>
    public void Refresh()
    {
        SliderMusic?.SetValueWithoutNotify(PlayerSettings.MusicVolume / (float)PlayerSettings.MaxVolume);
        SliderEffects?.SetValueWithoutNotify(PlayerSettings.EffectsVolume / (float)PlayerSettings.MaxVolume);
        SliderCommentary?.SetValueWithoutNotify(PlayerSettings.CommentaryVolume / (float)PlayerSettings.MaxVolume);
        SetText(TxtSound, GameConstants.IsSoundEnbled);
        SetText(TxtCommentary, GameConstants.IsCommentaryEnabled);
        SetText(TxtFullScreen, PlayerSettings.FullScreen);
        SetText(TxtReducedMotion, PlayerSettings.ReducedMotion);
        SetText(TxtHighContrast, PlayerSettings.HighContrastTarget);
        SetText(TxtReplay, PlayerSettings.RunOutReplay);
        Language?.Refresh();
    }

    public void HandleSound()
    {
        if (ToggleSound != null) ToggleSound();
        else GameConstants.IsSoundEnbled = !GameConstants.IsSoundEnbled;
        PlayerSettings.Refresh();
        Refresh();
    }

    public void HandleCommentary()
    {
        if (ToggleCommentary != null) ToggleCommentary();
        else GameConstants.IsCommentaryEnabled = !GameConstants.IsCommentaryEnabled;
        PlayerSettings.Refresh();
        Refresh();
    }

    public void HandleFullScreen()
    {
        PlayerSettings.FullScreen = !PlayerSettings.FullScreen;
        Refresh();
    }

    public void HandleReducedMotion()
    {
        PlayerSettings.ReducedMotion = !PlayerSettings.ReducedMotion;
        Refresh();
    }

    public void HandleHighContrast()
    {
        PlayerSettings.HighContrastTarget = !PlayerSettings.HighContrastTarget;
        Refresh();
    }

    public void HandleReplay()
    {
        PlayerSettings.RunOutReplay = !PlayerSettings.RunOutReplay;
        Refresh();
    }

    /// <summary>The commentary language, as the menu's switch chooses it: stored, its trophy, and the intro in it.</summary>
    public void SelectCommentary(int com)
    {
        GameConstants.CommentaryType = com;
        GameConstants.CheckTrophyUnlocked(1, 2);
        GameObject.Find("AudioManager")?.SendMessage("PlayCommentary", "Intro");
        Refresh();
    }

    static int ToPercent(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * PlayerSettings.MaxVolume);

    void SetText(Text? label, bool on)
    {
        if (label == null) return;
        label.text = on ? "ON" : "OFF";
        label.color = on ? OnText : OffText;
        if (label.transform.parent?.gameObject.GetComponent<Image>() is { } face) face.color = on ? OnFace : OffFace;
    }
}
