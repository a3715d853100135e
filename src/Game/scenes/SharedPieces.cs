using System.Numerics;
using Stumpvale.Game.Audio;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The pieces every scene with awards holds: "Panel_TrophyUnlock", "AudioManager" and the nine "ConfettiBlast_" bursts.</summary>
public static class SharedPieces
{
    public const float PopupSeconds = 2.6f;
    static AnimatorController? _popupController;

    /// <summary>
    /// Adds the pop-up under the given canvas (build it after the scene's own panels so it draws on top), the
    /// "AudioManager" at the scene root, and the confetti: under the main camera when there is one, so the bursts
    /// stay at the top of the view wherever the camera moves, else at world points above the pitch.
    /// </summary>
    /// <param name="popupAtFoot">The menu's: the pop-up's first place is along the foot of the screen, clear of the
    /// shop's tabs and the titles at the top; the match's is its band above the wicket.</param>
    public static void Build(Transform canvas, bool popupAtFoot = false)
    {
        BuildTrophyPopup(canvas, popupAtFoot);
        BuildAudioManager();
        BuildConfetti();
        SaveNotice.Build(canvas);
        StartupNotice.Build(canvas);
    }

    /// <summary>Sends "BtnSound" to the scene's "AudioManager", for buttons that click.</summary>
    public static void Tap() => GameObject.Find("AudioManager")?.SendMessage("BtnSound");

    /// <summary>A click handler that taps first, then does <paramref name="then"/>.</summary>
    public static Action Tapped(Action then) => () => { Tap(); then(); };

    // ---- trophy pop-up ----

    /// <summary>Hidden (scale 0), and on "ShowTU" a pop to full size, a hold, and a shrink back.</summary>
    public static AnimatorController PopupController => _popupController ??= new AnimatorController("TrophyUnlock")
        .State(TrophyPopup.HiddenState, new ProceduralClip(0.01f, false, static (go, _) => Pose(go, 0f, 0f)))
        .State(TrophyPopup.ShowState, new ProceduralClip(PopupSeconds, false, static (go, t) => SampleShow(go, t)), TrophyPopup.HiddenState)
        .OnTrigger("ShowTU", TrophyPopup.ShowState, from: TrophyPopup.HiddenState);

    static void SampleShow(GameObject go, float t)
    {
        const float pop = 0.22f, settle = 0.38f, hideStart = PopupSeconds - 0.3f;
        float s, a;
        if (t < pop) { float k = t / pop; s = 1.12f * EaseOut(k); a = k; }
        else if (t < settle) { s = 1.12f - 0.12f * ((t - pop) / (settle - pop)); a = 1f; }
        else if (t < hideStart) { s = 1f; a = 1f; }
        else { float k = Math.Clamp((t - hideStart) / (PopupSeconds - hideStart), 0f, 1f); s = 1f - k; a = 1f - k; }
        Pose(go, s, a);
    }

    static float EaseOut(float k) => 1f - (1f - k) * (1f - k);

    static void Pose(GameObject go, float scale, float alpha)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.scale = new Vector2(scale, scale);
        rt.alpha = alpha;
    }

    static void BuildTrophyPopup(Transform canvas, bool atFoot)
    {
        // In the match's band between the timer and the out pop-ups, left of its switch column (which starts 160 units
        // from the right edge); the cup on the left and the words in the space to its right, apart. In the menu, at the
        // foot: the shop's tabs and the rooms' titles are at the top. Where something is in the way when it shows (a
        // game-over box, a page's buttons) it takes the clearest of its other places.
        var panel = UiKit.Panel("Panel_TrophyUnlock", canvas, new Vector2(0.5f, 0.786f), new Vector2(720, 200), default, UiTheme.AccentDark).Centred();
        var spot = panel.AddComponent<Frontend.ClearSpot>();
        Vector2 band = new(0.5f, 0.786f), foot = new(0.5f, 0f), left = new(0f, 0.56f), right = new(1f, 0.56f);
        spot.Anchors = atFoot ? [foot, new(1f, 1f), left, right] : [band, left, right, foot];
        spot.Offsets = atFoot ? [new(0, 40), new(-30, -140), new(40, 0), new(-40, 0)] : [default, new(40, 0), new(-40, 0), new(0, 30)];
        var bg = panel.GetComponent<Image>()!;
        bg.raycastTarget = false; // it shows over play; touches go through
        var rim = UiKit.Panel("Rim", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(710, 190), default, UiTheme.Room, UiTheme.Radius - 4);
        rim.GetComponent<Image>()!.raycastTarget = false;

        var cup = UiKit.Picture("ImgCup", panel.transform, TrophyCatalog.Shared(3).trophies[0].img, new Vector2(0f, 0.5f), new Vector2(140, 160), new Vector2(36, 0));
        cup.raycastTarget = false;
        var kind = UiKit.Label("TxtTrophyKind", panel.transform, "Trophy unlocked!", new Vector2(0.61f, 0.7f), new Vector2(500, 60),
            fontSize: 38, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        var title = UiKit.Label("TxtTrophyName", panel.transform, "", new Vector2(0.61f, 0.34f), new Vector2(500, 90),
            fontSize: 52, color: UiTheme.Cream, style: FontStyle.Bold).Centred();

        // The namer goes first so it sees each show as the animator starts it.
        var popup = panel.AddComponent<TrophyPopup>();
        var anim = panel.AddComponent<Animator>();
        anim.runtimeAnimatorController = PopupController;
        popup.Anim = anim;
        popup.TxtTrophyName = title;
        popup.TxtTrophyKind = kind;
        popup.ImgCup = cup;
        popup.Place = spot;
        Pose(panel, 0f, 0f);
    }

    // ---- audio ----

    static void BuildAudioManager()
    {
        var go = new GameObject("AudioManager");
        var am = go.AddComponent<AudioManager>();
        am.Audio_Buttons = Source(go, "Audio_Buttons", AudioLibrary.Sfx("tap"), 0.8f, SoundChannel.Effects);
        am.Audio_Commentary = Source(go, "Audio_Commentary", null, 1f, SoundChannel.Commentary);
        am.Audio_Sfx = Source(go, "Audio_Sfx", null, 1f, SoundChannel.Effects);
        am.Audio_HitCrowdCheer = Source(go, "Audio_HitCrowdCheer", AudioLibrary.Sfx("cheer"), 0.8f, SoundChannel.Effects);
        am.Audio_Trophy = Source(go, "Audio_Trophy", AudioLibrary.Sfx("trophy"), 1f, SoundChannel.Effects);

        const string en = AudioLibrary.English, hi = AudioLibrary.Hindi;
        am.Intro_English = AudioLibrary.Commentary("intro", en);
        am.Intro_Hindi = AudioLibrary.Commentary("intro", hi);
        am.InGame_Hit_English = AudioLibrary.Commentary("hit", en);
        am.InGame_Hit_Hindi = AudioLibrary.Commentary("hit", hi);
        am.InGame_Hit_English_Zandro = AudioLibrary.Commentary("hit_zandro", en);
        am.InGame_Hit_Hindi_Zandro = AudioLibrary.Commentary("hit_zandro", hi);
        am.InGame_Hit_English_Quillan = AudioLibrary.Commentary("hit_quillan", en);
        am.InGame_Hit_Hindi_Quillan = AudioLibrary.Commentary("hit_quillan", hi);
        am.InGame_Hit_English_Tavik = AudioLibrary.Commentary("hit_tavik", en);
        am.InGame_Hit_Hindi_Tavik = AudioLibrary.Commentary("hit_tavik", hi);
        am.InGame_Hit_English_Olvar = AudioLibrary.Commentary("hit_olvar", en);
        am.InGame_Hit_Hindi_Olvar = AudioLibrary.Commentary("hit_olvar", hi);
        am.InGame_Miss_English = AudioLibrary.Commentary("miss", en);
        am.InGame_Miss_Hindi = AudioLibrary.Commentary("miss", hi);
        am.InGame_Safe_English = AudioLibrary.Commentary("safe", en);
        am.InGame_Safe_Hindi = AudioLibrary.Commentary("safe", hi);

        am.Sfx_Flick = AudioLibrary.Sfx("flick");
        am.Sfx_Hit = AudioLibrary.Sfx("hit");
        am.Sfx_Cheer = AudioLibrary.Sfx("cheer");
        am.Sfx_Tap = AudioLibrary.Sfx("tap");
        am.Sfx_Trophy = AudioLibrary.Sfx("trophy");
        am.Sfx_NoCoins = AudioLibrary.Sfx("nocoins");
    }

    // One child per source, so each plays on its own and shows up by name in recordings.
    static AudioSource Source(GameObject owner, string name, AudioClip? clip, float volume, SoundChannel channel)
    {
        var src = new GameObject(name, owner.transform).AddComponent<AudioSource>();
        src.clip = clip;
        src.volume = volume;
        ChannelVolume.On(src, channel, volume);
        return src;
    }

    // ---- confetti ----

    static readonly Color[][] Palettes =
    [
        [Color.FromBytes(0xF2, 0xB1, 0x34), Color.FromBytes(0xC8, 0x3B, 0x2C), Color.FromBytes(0xFB, 0xF5, 0xE6), Color.FromBytes(0x2E, 0x9C, 0x5A)],
        [Color.FromBytes(0xFF, 0x5C, 0x8A), Color.FromBytes(0xFF, 0xD1, 0x3B), Color.FromBytes(0x4D, 0xC3, 0xFF), Color.FromBytes(0xFF, 0xFF, 0xFF)],
        [Color.FromBytes(0x7B, 0x5C, 0xFF), Color.FromBytes(0x3B, 0xE0, 0xA0), Color.FromBytes(0xFF, 0x9F, 0x1C), Color.FromBytes(0xFF, 0x4D, 0x4D)],
    ];

    const float ConfettiDepth = 4f;

    static void BuildConfetti()
    {
        var cam = Camera.main;
        for (int i = 0; i < 9; i++)
        {
            // Evenly across the width, a little below the top edge; the outer ones sit slightly lower.
            float u = i / 8f * 2f - 1f;
            var go = new GameObject("ConfettiBlast_" + i, cam?.transform);
            if (cam != null)
            {
                float halfH = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f) * ConfettiDepth;
                float halfW = halfH * cam.aspect;
                // Local axes of the camera: forward +Z, up +Y, and the platform's right is −X.
                go.transform.localPosition = new Vector3(-u * halfW * 0.85f, halfH * (0.72f - 0.08f * u * u), ConfettiDepth);
            }
            else
            {
                go.transform.localPosition = new Vector3(u * 4f, 6f, 8f);
            }
            var ps = go.AddComponent<ParticleSystem>();
            ps.palette = Palettes[i % Palettes.Length];
            ps.burstCount = 48;
            ps.startSpeedMin = 1.2f;
            ps.startSpeedMax = 3.2f;
            ps.lifetime = 2.2f;
            ps.startSize = 0.06f;
            ps.gravityModifier = 0.25f;
            ps.coneAngle = 55f;
            // A celebration: in front of whatever panel is up (the menu fills the screen), not behind it.
            ps.drawOverInterface = true;
        }
    }
}
