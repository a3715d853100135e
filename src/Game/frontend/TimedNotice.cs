using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>A short notice that hides itself a few seconds after it is shown (the leaderboard's "coming soon").</summary>
public sealed class TimedNotice : Component
{
    public float Seconds = 2f;

    protected override void OnEnable() => Invoke(nameof(Hide), Seconds);

    protected override void OnDisable() => CancelInvoke(nameof(Hide));

    public void Hide() => gameObject.SetActive(false);
}
