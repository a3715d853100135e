using System.Numerics;

namespace Stumpvale.Platform;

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
