using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>Installs the house ad networks and puts the one ads orchestration on a surviving object.</summary>
public static class AdNetworkSetup
{
    /// <summary>The house networks with the game's creatives; their videos play sound while the player has it on.</summary>
    public static void InstallHouseNetworks()
    {
        var options = new HouseAdOptions
        {
            Creatives = new HouseAdCreatives(),
            SoundOn = static () => GameConstants.IsSoundEnbled,
            Placements = [GameSettings.Current.SecondAdPlacement],
        };
        AdNetworks.Use(new HouseFirstAdNetwork(options), new HouseSecondAdNetwork(options));
    }

    /// <summary>
    /// Called by every scene: the first one to run makes the orchestration (on <paramref name="host"/> when given,
    /// else on an object of its own that survives scene loads); later scenes find it.
    /// </summary>
    public static HandleAdNetworks Ensure(GameObject? host = null)
    {
        foreach (var existing in Engine.Current.FindAll<HandleAdNetworks>()) return existing;
        if (!AdNetworks.IsInstalled) InstallHouseNetworks();
        var go = host ?? new GameObject("AdNetworks");
        GameObject.DontDestroyOnLoad(go);
        var s = GameSettings.Current;
        var ads = go.AddComponent<HandleAdNetworks>();
        ads.appId = s.AdAppId;
        ads.interstID = s.AdInterstitialId;
        ads.rewardedID = s.AdRewardedId;
        ads.secondGameId = s.SecondAdGameId;
        ads.rewardedPlacement = s.SecondAdPlacement;
        return ads;
    }
}
