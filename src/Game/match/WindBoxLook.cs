using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>Hides the wind indicator under the revival offer and the game over, and brings it back after a revival.</summary>
public sealed class WindBoxLook : Component
{
    public SwipeScript Swipe = null!;
    RectTransform? _rt;

    protected override void Update()
    {
        _rt ??= GetComponent<RectTransform>();
        if (_rt == null) return;
        bool dimmed = Swipe.IsGameOver || (Swipe.PanelRevive != null && Swipe.PanelRevive.activeSelf);
        _rt.alpha = dimmed ? 0f : 1f;
    }
}
