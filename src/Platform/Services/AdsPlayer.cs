using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>The look the house ads share: dark bars, light text, the creative's accent.</summary>
static class AdLook
{
    public static readonly Color Bar = new(0.05f, 0.06f, 0.07f, 0.82f);
    public static readonly Color Light = new(0.97f, 0.96f, 0.92f);
    public static readonly Color Dim = new(0.7f, 0.72f, 0.74f);

    public static Image Fill(string name, Transform parent, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>().At(anchor, size, offset);
        rt.pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    public static Text Label(string name, Transform parent, string text, Vector2 anchor, Vector2 size, int fontSize,
        Color color, FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Box(name, parent, anchor, size).gameObject.AddComponent<Text>();
        // Creative texts are shown as they are written, never read as markup.
        t.richText = false;
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.fontStyle = style;
        t.alignment = align;
        t.outlineColor = new Color(0, 0, 0, 0.8f);
        return t;
    }

    /// <summary>Stretches a piece across its parent between margins, so a window narrower than 9:16 keeps it whole.</summary>
    public static T Across<T>(T c, float left, float right) where T : Component
    {
        var rt = c.GetComponent<RectTransform>()!;
        rt.anchorMin = new Vector2(0, rt.anchorMin.Y);
        rt.anchorMax = new Vector2(1, rt.anchorMax.Y);
        rt.sizeDelta = new Vector2(-(left + right), rt.sizeDelta.Y);
        // The rectangle's left edge lands at the left margin whatever its pivot.
        rt.anchoredPosition = new Vector2(left - (left + right) * rt.pivot.X, rt.anchoredPosition.Y);
        return c;
    }

    public static Button CloseButton(Transform parent, Action onClick)
    {
        var rt = Box("BtnAdClose", parent, new Vector2(0.92f, 0.955f), new Vector2(130, 130));
        var img = rt.gameObject.AddComponent<Image>();
        img.color = Bar;
        img.cornerRadius = 65;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var x = Label("Text", rt.transform, "×", new Vector2(0.5f, 0.5f), new Vector2(120, 120), 96, Light, FontStyle.Bold);
        x.outlineColor = null;
        return b;
    }
}

/// <summary>
/// A rewarded video of the house networks: the creative's pictures one after another, slowly zooming and fading into
/// each other, under its headline, with its sound, a countdown and a close control. Watched to the end it rewards;
/// closed before the end it does not. It runs on wall time, since the game under it is paused.
/// </summary>
public sealed class HouseVideoPlayer : ScreenCover
{
    /// <summary>The game's sound plays this loud under the video.</summary>
    public const float DuckTo = 0.2f;

    AdCreative _creative = null!;
    Action<bool> _done = null!;
    float _length, _elapsed;
    int _slide = -1, _shownSecond = -1;
    bool _closed;
    string[] _countdown = [];

    Image _background = null!;
    Image _picture = null!, _nextPicture = null!;
    Text _caption = null!, _timer = null!;
    Image _progress = null!;
    AudioSource? _sound;

    /// <summary>Seconds watched so far.</summary>
    public float Elapsed => _elapsed;
    public float Length => _length;
    public bool IsComplete => _elapsed >= _length;
    public AdCreative Creative => _creative;
    /// <summary>The countdown line as shown now.</summary>
    public string CountdownText => _timer.text;

    /// <summary>The player on the screen now, if any.</summary>
    public static HouseVideoPlayer? Current { get; private set; }

    /// <summary>Covers the game with the video; <paramref name="done"/> hears on the main loop whether it was watched to the end.</summary>
    public static HouseVideoPlayer Open(AdCreative creative, float seconds, bool sound, Action<bool> done)
    {
        HouseVideoPlayer? p = null;
        Engine.Current.Build(() =>
        {
            p = Create<HouseVideoPlayer>("HouseAdVideo");
            p.Setup(creative, Math.Max(1f, seconds), sound, done);
        });
        Current = p;
        Log.Info($"Rewarded video '{creative.Name}' started ({p!._length:0} s)");
        return p;
    }

    void Setup(AdCreative creative, float seconds, bool sound, Action<bool> done)
    {
        _creative = creative;
        _length = seconds;
        _done = done;
        int whole = (int)MathF.Ceiling(seconds);
        _countdown = new string[whole + 1];
        for (int i = 0; i <= whole; i++) _countdown[i] = i == 0 ? "Reward earned" : $"Reward in {i} s";

        var root = transform;
        _background = AdLook.Fill("AdBackground", root, creative.Slides[0].Background);
        _background.raycastTarget = true; // the game under it gets no taps
        _nextPicture = Picture("AdPictureNext", root);
        _picture = Picture("AdPicture", root);

        var top = AdLook.Across(AdLook.Box("AdTopBar", root, new Vector2(0.5f, 0.955f), new Vector2(1080, 170)), 0, 0);
        top.gameObject.AddComponent<Image>().color = AdLook.Bar;
        var badge = AdLook.Box("AdBadge", root, new Vector2(0.09f, 0.955f), new Vector2(110, 64));
        var bi = badge.gameObject.AddComponent<Image>();
        bi.color = creative.Accent;
        bi.cornerRadius = 14;
        AdLook.Label("Text", badge.transform, "AD", new Vector2(0.5f, 0.5f), new Vector2(100, 60), 40, new Color(0.08f, 0.08f, 0.08f), FontStyle.Bold).outlineColor = null;
        _timer = AdLook.Label("TxtAdCountdown", root, _countdown[whole], new Vector2(0.45f, 0.955f), new Vector2(560, 90), 48, AdLook.Light, FontStyle.Bold);
        AdLook.CloseButton(root, Close);

        AdLook.Across(AdLook.Label("TxtAdHeadline", root, creative.Headline, new Vector2(0.5f, 0.84f), new Vector2(1000, 200), 84, AdLook.Light, FontStyle.Bold), 40, 40);
        _caption = AdLook.Across(AdLook.Label("TxtAdCaption", root, creative.Slides[0].Caption, new Vector2(0.5f, 0.17f), new Vector2(1000, 180), 56, AdLook.Light, FontStyle.Bold), 40, 40);

        var track = AdLook.Across(AdLook.Box("AdProgressTrack", root, new Vector2(0.5f, 0.05f), new Vector2(960, 22)), 60, 60);
        var ti = track.gameObject.AddComponent<Image>();
        ti.color = AdLook.Bar;
        ti.cornerRadius = 11;
        var fill = new GameObject("AdProgress", track.transform);
        fill.AddComponent<RectTransform>().Stretch();
        _progress = fill.AddComponent<Image>();
        _progress.color = creative.Accent;
        _progress.type = ImageType.Filled;
        _progress.fillAmount = 0;
        _progress.cornerRadius = 11;

        if (creative.Sound != null)
        {
            _sound = gameObject.AddComponent<AudioSource>();
            _sound.clip = creative.Sound;
            _sound.ignoreDucking = true;
            _sound.volume = sound ? 0.9f : 0f;
            _sound.playOnAwake = sound;
        }
        ShowSlide(0);
        Raise(pause: true, duck: DuckTo);
    }

    static Image Picture(string name, Transform root)
    {
        // Between the headline and the caption whatever the screen's height: as tall as a share of it, its shape kept.
        var box = AdLook.Box(name, root, new Vector2(0.5f, 0.5f), new Vector2(900, 900));
        box.anchorMin = new Vector2(0.5f, 0.265f);
        box.anchorMax = new Vector2(0.5f, 0.735f);
        box.sizeDelta = new Vector2(900, 0);
        var img = box.gameObject.AddComponent<Image>();
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    void ShowSlide(int i)
    {
        if (i == _slide) return;
        _slide = i;
        var s = _creative.Slides[i];
        _picture.sprite = s.Picture;
        _picture.enabled = s.Picture != null;
        _caption.text = s.Caption;
        var next = _creative.Slides[(i + 1) % _creative.Slides.Count];
        _nextPicture.sprite = next.Picture;
        _nextPicture.enabled = next.Picture != null && _creative.Slides.Count > 1;
    }

    protected override void Update()
    {
        if (_closed) return;
        _elapsed = Math.Min(_length, _elapsed + Time.unscaledDeltaTime);
        int n = _creative.Slides.Count;
        float per = _length / n;
        int i = Math.Min(n - 1, (int)(_elapsed / per));
        ShowSlide(i);
        float t = (_elapsed - i * per) / per;
        // Each picture grows a little while it is up, and fades into the next over its last fifth.
        float zoom = 1f + 0.12f * t;
        _picture.rectTransform.scale = new Vector2(zoom, zoom);
        float fade = i < n - 1 ? Math.Clamp((t - 0.8f) / 0.2f, 0f, 1f) : 0f;
        _picture.rectTransform.alpha = 1f - fade;
        _nextPicture.rectTransform.alpha = fade;
        _background.color = Color.Lerp(_creative.Slides[i].Background, _creative.Slides[(i + 1) % n].Background, fade);
        _progress.fillAmount = _elapsed / _length;
        int left = (int)MathF.Ceiling(_length - _elapsed - 1e-4f);
        if (left != _shownSecond)
        {
            _shownSecond = left;
            _timer.text = _countdown[Math.Clamp(left, 0, _countdown.Length - 1)];
        }
    }

    /// <summary>The close control: ends the video, rewarding only when it was watched to the end.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        bool watched = IsComplete;
        _sound?.Stop();
        Log.Info(watched ? $"Rewarded video '{_creative.Name}' watched to the end" : $"Rewarded video '{_creative.Name}' closed after {_elapsed:0.0} s of {_length:0} s: no reward");
        if (Current == this) Current = null;
        Lower();
        try { _done(watched); }
        catch (Exception ex) { Log.Exception(ex, "Rewarded video: the network's close handler failed"); }
    }

    protected override void OnBack() => Close();

    protected override void OnDestroy()
    {
        // Torn down without a close (the engine ended): nothing was earned, but the network must hear of it.
        if (!_closed) Close();
        base.OnDestroy();
    }
}

/// <summary>An interstitial of the house network: a full-screen card that can be closed after a few seconds.</summary>
public sealed class HouseAdCard : ScreenCover
{
    AdCreative _creative = null!;
    Action _done = null!;
    float _closeAfter, _elapsed;
    bool _closed;
    GameObject _close = null!;
    Text _wait = null!;
    int _shownSecond = -1;
    string[] _waitTexts = [];

    public static HouseAdCard? Current { get; private set; }
    public bool CanClose => _elapsed >= _closeAfter;
    public AdCreative Creative => _creative;

    public static HouseAdCard Open(AdCreative creative, float closeAfter, Action done)
    {
        HouseAdCard? c = null;
        Engine.Current.Build(() =>
        {
            c = Create<HouseAdCard>("HouseAdInterstitial");
            c.Setup(creative, Math.Max(0f, closeAfter), done);
        });
        Current = c;
        Log.Info($"Interstitial '{creative.Name}' shown");
        return c!;
    }

    void Setup(AdCreative creative, float closeAfter, Action done)
    {
        _creative = creative;
        _closeAfter = closeAfter;
        _done = done;
        int whole = (int)MathF.Ceiling(closeAfter);
        _waitTexts = new string[whole + 1];
        for (int i = 0; i <= whole; i++) _waitTexts[i] = i == 0 ? "" : $"Close in {i}";

        var root = transform;
        var slide = creative.Slides[0];
        AdLook.Fill("AdBackground", root, slide.Background).raycastTarget = true;
        var frame = AdLook.Across(AdLook.Box("AdCardFrame", root, new Vector2(0.5f, 0.5f), new Vector2(940, 1400)), 50, 50);
        // Under the top bar whatever the screen's height, as wide as on a portrait screen.
        frame.anchorMin = new Vector2(0.5f, 0.135f);
        frame.anchorMax = new Vector2(0.5f, 0.865f);
        frame.sizeDelta = new Vector2(940, 0);
        frame.anchoredPosition = Vector2.Zero;
        var fi = frame.gameObject.AddComponent<Image>();
        fi.color = creative.Accent;
        fi.cornerRadius = 40;
        var face = new GameObject("AdCardFace", frame.transform);
        face.AddComponent<RectTransform>().Stretch(10, 10, 10, 10);
        var fc = face.AddComponent<Image>();
        fc.color = AdLook.Bar with { a = 0.94f };
        fc.cornerRadius = 32;
        AdLook.Across(AdLook.Label("TxtAdHeadline", frame.transform, creative.Headline, new Vector2(0.5f, 0.88f), new Vector2(860, 200), 80, AdLook.Light, FontStyle.Bold), 40, 40);
        var picBox = AdLook.Box("AdPicture", frame.transform, new Vector2(0.5f, 0.52f), new Vector2(760, 760));
        picBox.anchorMin = new Vector2(0.5f, 0.27f);
        picBox.anchorMax = new Vector2(0.5f, 0.77f);
        picBox.sizeDelta = new Vector2(760, 0);
        var pic = picBox.gameObject.AddComponent<Image>();
        pic.sprite = slide.Picture;
        pic.enabled = slide.Picture != null;
        pic.preserveAspect = true;
        pic.raycastTarget = false;
        AdLook.Across(AdLook.Label("TxtAdCaption", frame.transform, slide.Caption, new Vector2(0.5f, 0.16f), new Vector2(860, 200), 56, AdLook.Light, FontStyle.Bold), 40, 40);
        var badge = AdLook.Box("AdBadge", root, new Vector2(0.09f, 0.955f), new Vector2(110, 64));
        var bi = badge.gameObject.AddComponent<Image>();
        bi.color = creative.Accent;
        bi.cornerRadius = 14;
        AdLook.Label("Text", badge.transform, "AD", new Vector2(0.5f, 0.5f), new Vector2(100, 60), 40, new Color(0.08f, 0.08f, 0.08f), FontStyle.Bold).outlineColor = null;
        _wait = AdLook.Label("TxtAdWait", root, _waitTexts[whole], new Vector2(0.8f, 0.955f), new Vector2(300, 90), 44, AdLook.Dim);
        _close = AdLook.CloseButton(root, Close).gameObject;
        _close.SetActive(closeAfter <= 0);
        Raise(pause: true, duck: HouseVideoPlayer.DuckTo);
    }

    protected override void Update()
    {
        if (_closed) return;
        _elapsed += Time.unscaledDeltaTime;
        int left = (int)MathF.Ceiling(Math.Max(0f, _closeAfter - _elapsed) - 1e-4f);
        if (left == _shownSecond) return;
        _shownSecond = left;
        _wait.text = _waitTexts[Math.Clamp(left, 0, _waitTexts.Length - 1)];
        if (left <= 0) _close.SetActive(true);
    }

    /// <summary>The close control; refused until it is offered.</summary>
    public void Close()
    {
        if (_closed || !CanClose) return;
        _closed = true;
        if (Current == this) Current = null;
        Log.Info($"Interstitial '{_creative.Name}' closed");
        Lower();
        try { _done(); }
        catch (Exception ex) { Log.Exception(ex, "Interstitial: the network's close handler failed"); }
    }

    protected override void OnBack() => Close();

    protected override void OnDestroy()
    {
        if (!_closed)
        {
            _elapsed = _closeAfter;
            Close();
        }
        base.OnDestroy();
    }
}
