namespace Stumpvale.Server.Profiles;

/// <summary>
/// Joins two versions of a player's profile so nothing either holds is lost, whatever order or how often they
/// arrive (the join is commutative, associative and idempotent: a resend changes nothing).
/// </summary>
public static class ProfileMerge
{
    public static ProfileDocument Join(ProfileDocument a, ProfileDocument b)
    {
        var m = new ProfileDocument();
        foreach (var id in a.Devices.Keys.Union(b.Devices.Keys, StringComparer.Ordinal))
        {
            var da = a.Devices.GetValueOrDefault(id);
            var db = b.Devices.GetValueOrDefault(id);
            m.Devices[id] = ProfileDocument.Counters.ToDictionary(c => c,
                c => Math.Max(da?.GetValueOrDefault(c) ?? 0, db?.GetValueOrDefault(c) ?? 0), StringComparer.Ordinal);
        }
        foreach (var set in ProfileDocument.Sets) m.Owned[set].UnionWith(a.Owned[set].Concat(b.Owned[set]));
        m.Trophies.UnionWith(a.Trophies.Concat(b.Trophies));
        m.WorldCup = a.WorldCup || b.WorldCup;
        foreach (var mode in a.Bests.Keys.Union(b.Bests.Keys)) m.Bests[mode] = Math.Max(a.Bests.GetValueOrDefault(mode), b.Bests.GetValueOrDefault(mode));
        foreach (var field in a.Latest.Keys.Union(b.Latest.Keys))
        {
            bool inA = a.Latest.TryGetValue(field, out var la), inB = b.Latest.TryGetValue(field, out var lb);
            // The later choice wins; at the same moment, the higher value, so every order of joins agrees.
            m.Latest[field] = !inA ? lb : !inB ? la : la.At != lb.At ? (la.At > lb.At ? la : lb) : (la.Value >= lb.Value ? la : lb);
        }
        m.FirstRunCoins = Math.Max(a.FirstRunCoins, b.FirstRunCoins);
        m.WrittenOff = Math.Max(a.WrittenOff, b.WrittenOff);
        return m;
    }

    /// <summary>
    /// Keeps the coin balance at zero or more. Two machines offline can spend the same coins (each saw the balance
    /// before the other's purchase): both purchases stand (what was bought is owned, by union), the coins spent count
    /// in full, and the shortfall is written off here, by the one party that merges in order, so the balance is 0
    /// and every coin earned afterwards counts from there. The write-off is itself grow-only: a later join never takes
    /// it back. Returns the coins written off by this step.
    /// </summary>
    public static long Settle(ProfileDocument profile)
    {
        long balance = profile.Balance;
        if (balance >= 0) return 0;
        profile.WrittenOff += -balance;
        return -balance;
    }
}
