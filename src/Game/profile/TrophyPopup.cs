using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>
/// Names the trophy on the unlock pop-up. A burst of awards (a game over can win several at once) is queued
/// and shown one after another; a show started by a bare "ShowTU" trigger names the trophy in the index fields.
/// </summary>
public sealed class TrophyPopup : Component
{
    public const string ShowState = "Show";
    public const string HiddenState = "Hidden";
    const int Capacity = 16;

    public Animator? Anim;
    public Text? TxtTrophyName;
    public Text? TxtTrophyKind;
    public Image? ImgCup;
    /// <summary>Where the pop-up goes each time it shows: its clearest place at that moment.</summary>
    public Frontend.ClearSpot? Place;

    readonly (int type, int number)[] _queue = new (int, int)[Capacity];
    int _head, _count;
    string? _lastState;

    public int Pending => _count;

    // The cups are drawn here, while the scene loads: drawn at the first award they cost a 1.3 MB, 15-70 ms frame.
    protected override void Awake()
    {
        for (int type = 1; type <= TrophyCatalog.Types; type++) TrophyCatalog.Shared(type);
    }

    protected override void OnEnable() => GameConstants.TrophyUnlocked += Enqueue;
    protected override void OnDisable() => GameConstants.TrophyUnlocked -= Enqueue;

    void Enqueue(int type, int number)
    {
        if (_count == Capacity) { _head = (_head + 1) % Capacity; _count--; }
        _queue[(_head + _count) % Capacity] = (type, number);
        _count++;
    }

    protected override void Update()
    {
        if (Anim == null) return;
        var state = Anim.CurrentState;
        if (state == ShowState && _lastState != ShowState)
        {
            // The animator took the trigger itself.
            Name(Next());
        }
        else if (state == HiddenState && _count > 0)
        {
            // The next of a burst: its award's trigger is still pending, so take it back and start the show here.
            Anim.ResetTrigger("ShowTU");
            Anim.Play(ShowState);
            Name(Next());
            state = Anim.CurrentState;
        }
        _lastState = state;
    }

    (int, int) Next()
    {
        if (_count == 0) return (GameConstants.TrophyType, GameConstants.TrophyNumber);
        var e = _queue[_head];
        _head = (_head + 1) % Capacity;
        _count--;
        return e;
    }

    static readonly string[] KindLines = [.. Enumerable.Range(0, TrophyCatalog.Types + 1).Select(Kind)];
    static string Kind(int type) => TrophyCatalog.TypeName(type) + " trophy unlocked!";
    static string KindLine(int type) => type >= 1 && type <= TrophyCatalog.Types ? KindLines[type] : Kind(type);

    void Name((int type, int number) t)
    {
        Place?.Choose();
        if (TxtTrophyName != null) TxtTrophyName.text = TrophyCatalog.TitleOf(t.type, t.number);
        if (TxtTrophyKind != null) TxtTrophyKind.text = KindLine(t.type);
        if (ImgCup != null && t.type is >= 1 and <= TrophyCatalog.Types && t.number is >= 0 and < TrophyCatalog.PerType)
            ImgCup.sprite = TrophyCatalog.Shared(t.type).trophies[t.number].img;
    }
}
