using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>
/// The profile as the server keeps it for a signed-in player, built from this machine's values and merged back into
/// them. What adds up is counted per machine (grow-only, under "KWB_Dev_" + machine + "_" + counter), so two
/// machines that played offline add up rather than overwrite each other; what is owned or won is a union; bests
/// are the highest; selections and the settings that follow the player carry the time they were chosen ("KWB_At_"
/// + key) and the later one wins. The coin balance is the first-run coins (once per player) plus the coins earned
/// on every machine, less those spent, plus what the server wrote off so it never goes below zero.
/// </summary>
public static class CloudProfile
{
    public const string DeviceIdKey = "KWB_DeviceId";
    public const string DevicesKey = "KWB_Devices";
    public const string DeviceStartedKey = "KWB_DevStarted";
    public const string WrittenOffKey = "KWB_CoinsWrittenOff";
    public const int FirstRunCoins = 100;

    public static readonly string[] Counters = ["earned", "spent", "runOuts", "misRunOuts", "games"];

    /// <summary>The chosen values that follow the player to every machine, by name on the server and key here.</summary>
    public static readonly IReadOnlyDictionary<string, string> Followed = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["CurrentPlayer"] = "KWB_CurrentPlayer",
        ["CurrBall"] = "KWB_CurrBallNumber",
        ["CurrStump"] = "KWB_CurrStumpNumber",
        ["Sound"] = "KWB_Sound",
        ["CommEnabled"] = "KWB_CommEnabled",
        ["Commentary"] = "KWB_Commentary",
        ["MusicVolume"] = PlayerSettings.MusicVolumeKey,
        ["EffectsVolume"] = PlayerSettings.EffectsVolumeKey,
        ["CommVolume"] = PlayerSettings.CommentaryVolumeKey,
        ["ReducedMotion"] = PlayerSettings.ReducedMotionKey,
        ["HighContrast"] = PlayerSettings.HighContrastTargetKey,
        ["RunOutReplay"] = PlayerSettings.RunOutReplayKey,
    };

    static readonly HashSet<string> FollowedKeys = new(Followed.Values, StringComparer.Ordinal);
    static readonly Dictionary<string, string> StampKeys = Followed.Values.ToDictionary(k => k, k => "KWB_At_" + k, StringComparer.Ordinal);

    /// <summary>Run-out counts whose trophy is won at exactly that count, and so also when a merge passes it.</summary>
    public static readonly (int Count, int Type, int Number)[] RunOutTrophies = [(10, 1, 4), (50, 1, 6), (100, 1, 8), (150, 2, 4), (200, 2, 7)];

    /// <summary>Raised on the main loop when something the cloud profile holds has changed here.</summary>
    public static event Action? Changed;

    // A game of its own on a worker (the match verifier plays a match on an overlay of a profile) changes nothing
    // the player's game sends: its changes are not told to the process's game.
    static void RaiseChanged()
    {
        if (!EngineContext.IsolatedHere) Changed?.Invoke();
    }

    // ---- this machine ----

    sealed class DeviceKeys(string id)
    {
        public readonly string Id = id;
        public readonly string[] Counter = [.. Counters.Select(c => CounterKey(id, c))];
    }

    static DeviceKeys? _keys;

    static string CounterKey(string device, string counter) => "KWB_Dev_" + device + "_" + counter;

    /// <summary>This machine's id in the profile (made once, kept in the profile).</summary>
    public static string DeviceId => Keys().Id;

    static DeviceKeys Keys()
    {
        string id = PlayerPrefs.GetString(DeviceIdKey, "");
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("N");
            PlayerPrefs.SetString(DeviceIdKey, id);
            PlayerPrefs.Save();
        }
        // Read once: a game of its own on another thread may be asking with another profile's id.
        var keys = _keys;
        if (keys?.Id != id) _keys = keys = new DeviceKeys(id);
        return keys;
    }

    /// <summary>
    /// Counts <paramref name="delta"/> of one counter on this machine (called with every change of the profile's own
    /// total). The machine's counters start from the profile's totals the first time, so what was played before
    /// counts too; the first-run coins are not coins earned.
    /// </summary>
    public static void Count(int counter, int delta)
    {
        if (delta <= 0) return;
        var keys = Keys();
        if (PlayerPrefs.GetInt(DeviceStartedKey, 0) != 1) StartDevice(keys);
        PlayerPrefs.AddInt(keys.Counter[counter], delta);
        PlayerPrefs.Save();
        RaiseChanged();
    }

    public const int Earned = 0, Spent = 1, RunOuts = 2, MisRunOuts = 3, Games = 4;

    static void StartDevice(DeviceKeys keys)
    {
        int spent = Math.Max(0, GameConstants.TotalCoinsSpent);
        int earned = Math.Max(0, GameConstants.TotalCoins + spent - FirstRunCoins - PlayerPrefs.GetInt(WrittenOffKey, 0));
        int[] start = [earned, spent, Math.Max(0, GameConstants.TotalRunOuts), Math.Max(0, GameConstants.MisRunOuts), Math.Max(0, GameConstants.TotalGamePlay)];
        for (int i = 0; i < Counters.Length; i++) PlayerPrefs.SetInt(keys.Counter[i], start[i]);
        RememberDevice(keys.Id);
        PlayerPrefs.SetInt(DeviceStartedKey, 1);
        PlayerPrefs.Save();
    }

    static void RememberDevice(string id)
    {
        var known = KnownDevices();
        if (known.Contains(id)) return;
        known.Add(id);
        PlayerPrefs.SetString(DevicesKey, string.Join(',', known));
    }

    static List<string> KnownDevices() => [.. PlayerPrefs.GetString(DevicesKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries)];

    /// <summary>A followed value was chosen here now (not by the first-run defaults, which every machine writes alike).</summary>
    public static void Chosen(string key)
    {
        if (!FollowedKeys.Contains(key) || PlayerPrefs.GetInt("KWB_FirstTime_New", 0) != 1) return;
        PlayerPrefs.SetString(StampKeys[key], WallClock.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        RaiseChanged();
    }

    static long StampOf(string key) =>
        long.TryParse(PlayerPrefs.GetString(StampKeys[key], ""), NumberStyles.None, CultureInfo.InvariantCulture, out var at) ? at : 0;

    // ---- the document ----

    const int MaxDesigns = 64;

    /// <summary>This machine's profile as the server merges it.</summary>
    public static string Build()
    {
        var own = Keys();
        if (PlayerPrefs.GetInt(DeviceStartedKey, 0) != 1) StartDevice(own);
        var devices = new JsonObject();
        foreach (var id in KnownDevices().Append(own.Id).Distinct())
        {
            var counters = new JsonObject();
            foreach (var c in Counters) counters[c] = Math.Max(0, PlayerPrefs.GetInt(CounterKey(id, c), 0));
            devices[id] = counters;
        }
        var o = new JsonObject { ["devices"] = devices };
        o["balls"] = Owned("KWB_Ball_");
        o["stumps"] = Owned("KWB_Stump_");
        o["players"] = Owned("KWB_Player_");
        var trophies = new JsonArray();
        for (int type = 1; type <= 3; type++)
            for (int number = 0; number <= 12; number++)
                if (PlayerPrefs.GetInt(TrophyKey(type, number), 0) == 1) trophies.Add((JsonNode)JsonValue.Create(type.ToString(CultureInfo.InvariantCulture) + "_" + number.ToString(CultureInfo.InvariantCulture)));
        o["trophies"] = trophies;
        o["worldCup"] = GameConstants.IsWCTrophyUnlocked;
        var bests = new JsonObject();
        foreach (var mode in GameModes.All) bests[mode.Mode.ToString(CultureInfo.InvariantCulture)] = Math.Max(0, PlayerPrefs.GetInt(mode.BestScoreKey, 0));
        o["bests"] = bests;
        var latest = new JsonObject();
        foreach (var (field, key) in Followed)
            if (PlayerPrefs.HasKey(key)) latest[field] = new JsonObject { ["v"] = PlayerPrefs.GetInt(key, 0), ["at"] = StampOf(key) };
        o["latest"] = latest;
        o["firstRunCoins"] = FirstRunCoins;
        o["writtenOff"] = Math.Max(0, PlayerPrefs.GetInt(WrittenOffKey, 0));
        return o.ToJsonString();
    }

    static string TrophyKey(int type, int number) =>
        "KWB_Trophy_UL" + type.ToString(CultureInfo.InvariantCulture) + "_" + number.ToString(CultureInfo.InvariantCulture);

    static JsonArray Owned(string prefix)
    {
        var list = new JsonArray();
        for (int i = 0; i < MaxDesigns; i++)
            if (PlayerPrefs.GetInt(prefix + i.ToString(CultureInfo.InvariantCulture), 0) == 1) list.Add((JsonNode)JsonValue.Create(i));
        return list;
    }

    /// <summary>
    /// Takes the merged profile the server answered into this machine's values: the other machines' counters, the
    /// totals they add up to (with this machine's counters as they are now, which may be ahead of what was sent), the
    /// union of what is owned and won, the bests, the later choices. A trophy won at an exact run-out count is awarded
    /// when the merge passes that count. False (nothing changed) when the answer is not a profile.
    /// </summary>
    public static bool Apply(string mergedJson)
    {
        JsonObject? m;
        try { m = JsonNode.Parse(mergedJson) as JsonObject; }
        catch (JsonException) { m = null; }
        if (m?["devices"] is not JsonObject devices) { Log.Warning("The server's profile answer is not a profile; nothing is merged"); return false; }

        var own = Keys();
        if (PlayerPrefs.GetInt(DeviceStartedKey, 0) != 1) StartDevice(own);
        var sums = new long[Counters.Length];
        int taken = 0;
        foreach (var (id, node) in devices)
        {
            // As many machines as the server keeps, no more: each is a few keys in the profile.
            if (id != own.Id && ++taken > 64) continue;
            if (node is not JsonObject counters || id.Length is 0 or > 64 || id.Contains(',')) continue;
            for (int i = 0; i < Counters.Length; i++)
            {
                long theirs = counters[Counters[i]] is JsonValue v && v.TryGetValue<long>(out var x) ? Math.Clamp(x, 0, int.MaxValue) : 0;
                if (id == own.Id) continue;
                string key = CounterKey(id, Counters[i]);
                long kept = Math.Max(theirs, PlayerPrefs.GetInt(key, 0));
                PlayerPrefs.SetInt(key, (int)kept);
                sums[i] += kept;
            }
            if (id != own.Id) RememberDevice(id);
        }
        for (int i = 0; i < Counters.Length; i++) sums[i] += Math.Max(0, PlayerPrefs.GetInt(own.Counter[i], 0));

        long writtenOff = Math.Max(PlayerPrefs.GetInt(WrittenOffKey, 0), Number(m["writtenOff"]));
        PlayerPrefs.SetInt(WrittenOffKey, (int)Math.Min(writtenOff, int.MaxValue));
        long firstRun = Math.Max(FirstRunCoins, Number(m["firstRunCoins"]));
        int runOutsBefore = GameConstants.TotalRunOuts;
        GameConstants.TotalCoins = Clamp(firstRun + sums[Earned] - sums[Spent] + writtenOff);
        GameConstants.TotalCoinsSpent = Clamp(sums[Spent]);
        GameConstants.TotalRunOuts = Clamp(sums[RunOuts]);
        GameConstants.MisRunOuts = Clamp(sums[MisRunOuts]);
        GameConstants.TotalGamePlay = Clamp(sums[Games]);

        Own(m["balls"], "KWB_Ball_");
        Own(m["stumps"], "KWB_Stump_");
        Own(m["players"], "KWB_Player_");
        if (m["trophies"] is JsonArray trophies)
            foreach (var t in trophies)
                if (t is JsonValue tv && tv.TryGetValue<string>(out var s) && s.Split('_') is [var a, var b]
                    && int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int type) && type is >= 1 and <= 3
                    && int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number is >= 0 and <= 12)
                    PlayerPrefs.SetInt(TrophyKey(type, number), 1);
        if (m["worldCup"] is JsonValue wc && wc.TryGetValue<bool>(out var won) && won) PlayerPrefs.SetInt("KWB_Trophy_WC_UL", 1);

        int total = 0;
        if (m["bests"] is JsonObject bests)
            foreach (var mode in GameModes.All)
            {
                long theirs = Number(bests[mode.Mode.ToString(CultureInfo.InvariantCulture)]);
                int best = (int)Math.Max(PlayerPrefs.GetInt(mode.BestScoreKey, 0), Math.Min(theirs, int.MaxValue));
                PlayerPrefs.SetInt(mode.BestScoreKey, best);
                if (mode.KeepsBest) total += best;
            }
        // The leaderboard total is the sum of the bests: a best from another machine raises it here too.
        if (total > GameConstants.TotalScores) GameConstants.TotalScores = total;

        if (m["latest"] is JsonObject latest)
            foreach (var (field, key) in Followed)
                if (latest[field] is JsonObject chosen && chosen["v"] is JsonValue vv && vv.TryGetValue<int>(out int value)
                    && Number(chosen["at"]) is long at && at > StampOf(key))
                {
                    PlayerPrefs.SetInt(key, value);
                    PlayerPrefs.SetString(StampKeys[key], at.ToString(CultureInfo.InvariantCulture));
                }
        PlayerPrefs.Save();

        // Exact counts passed by the merge, then the thresholds the merged totals reach.
        int runOutsAfter = GameConstants.TotalRunOuts;
        foreach (var (count, type, number) in RunOutTrophies)
            if (runOutsBefore < count && runOutsAfter >= count) GameConstants.CheckTrophyUnlocked(type, number);
        if (GameConstants.TotalCoinsSpent >= 10000) GameConstants.CheckTrophyUnlocked(3, 3);
        if (GameConstants.MisRunOuts >= 50) GameConstants.CheckTrophyUnlocked(2, 5);
        if (GameConstants.TotalGamePlay >= 20) GameConstants.CheckTrophyUnlocked(1, 11);
        return true;
    }

    static void Own(JsonNode? items, string prefix)
    {
        if (items is not JsonArray list) return;
        foreach (var i in list)
            if (i is JsonValue v && v.TryGetValue<int>(out int n) && n is >= 0 and < MaxDesigns)
                PlayerPrefs.SetInt(prefix + n.ToString(CultureInfo.InvariantCulture), 1);
    }

    static long Number(JsonNode? n) => n is JsonValue v && v.TryGetValue<long>(out var x) ? Math.Max(0, x) : 0;

    static int Clamp(long v) => (int)Math.Clamp(v, 0, int.MaxValue);
}
