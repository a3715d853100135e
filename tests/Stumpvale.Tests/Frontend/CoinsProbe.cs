using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Tests.Frontend;

/// <summary>Records each "HandleCoins" message on the main camera's object with the coin total it would show.</summary>
public sealed class CoinsProbe : Component
{
    public readonly List<int> Totals = new();
    public void HandleCoins() => Totals.Add(GameConstants.TotalCoins);

    /// <summary>The menu's main camera with a coin probe, and an "AudioManager" probe: what a shop talks to.</summary>
    public static (CoinsProbe coins, AudioProbe audio) BuildShopListeners()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        return (cam.AddComponent<CoinsProbe>(), new GameObject("AudioManager").AddComponent<AudioProbe>());
    }
}
