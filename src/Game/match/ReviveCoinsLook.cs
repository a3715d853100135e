using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// Greys the coin button of the revival offer when the balance cannot pay the price, with a line saying so. The
/// button still answers a press (the match then plays its "no coins" sound and shakes the balance).
/// </summary>
public sealed class ReviveCoinsLook : Component
{
    /// <summary>Real seconds between looks at the balance: the store is read at every access.</summary>
    public const float CheckEvery = 0.25f;

    public SwipeScript Swipe = null!;
    public Image? Face;
    public Text? Caption, Price;
    public GameObject? ShortNote;

    float _next;
    bool _first = true;

    /// <summary>Whether the button shows as unaffordable.</summary>
    public bool LooksDisabled { get; private set; }

    protected override void OnEnable() => _first = true;

    protected override void Update()
    {
        if (!_first && Time.realtimeSinceStartup < _next) return;
        _first = false;
        _next = Time.realtimeSinceStartup + CheckEvery;
        bool poor = GameConstants.TotalCoins < Swipe.RevivalPrice;
        if (poor == LooksDisabled && ShortNote != null && ShortNote.activeSelf == poor) return;
        LooksDisabled = poor;
        if (Face != null) Face.color = poor ? UiTheme.Shade : UiTheme.Accent;
        var ink = poor ? UiTheme.Cream.WithAlpha(0.55f) : UiTheme.Ink;
        if (Caption != null) Caption.color = ink;
        if (Price != null) Price.color = ink;
        ShortNote?.SetActive(poor);
    }
}
