using System.Numerics;

namespace Stumpvale.Platform;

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
