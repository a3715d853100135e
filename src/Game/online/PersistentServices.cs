using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>"PersistantObject": the object that survives every scene load, with the leaderboard service, the social login and the ads orchestration.</summary>
public static class PersistentServices
{
    public const string ObjectName = "PersistantObject";

    /// <summary>Makes the object in the scene being built (the splash's), or finds the one a scene before made.</summary>
    public static GameObject Ensure()
    {
        var existing = GameObject.Find(ObjectName);
        if (existing != null) return existing;
        var persistent = new GameObject(ObjectName);
        persistent.AddComponent<DoNotDestroy>();
        persistent.AddComponent<HandleLB>().URL_DB = GameSettings.Current.URL_DB;
        persistent.AddComponent<HandleFBLogin>();
        persistent.AddComponent<MatchSubmitter>();
        AdNetworkSetup.Ensure(persistent);
        return persistent;
    }
}
