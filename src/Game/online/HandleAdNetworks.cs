using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The ads orchestration. For now only its reward announcement exists: the match subscribes its revival to it.
/// </summary>
public sealed class HandleAdNetworks : Component
{
    public delegate void RewardHandler();

    /// <summary>A rewarded video was watched to the end. Raised on the main loop only.</summary>
    public static event RewardHandler? IsUserRewarded;

    /// <summary>Announces a reward to whoever listens; nothing happens without a listener.</summary>
    public static void RaiseUserRewarded() => IsUserRewarded?.Invoke();

    /// <summary>How many handlers listen (tests check that leaving the match unsubscribes).</summary>
    public static int RewardListenerCount => IsUserRewarded?.GetInvocationList().Length ?? 0;
}
