using Stumpvale.Server.Matches;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

/// <summary>The match store's contract (kept matches, days, seeds, verdicts and bests), run against every store.</summary>
public abstract class MatchStoreContractTests : IAsyncLifetime
{
    protected IMatchStore Store = null!;

    protected abstract Task<IMatchStore> Open();
    protected virtual Task Close() => Task.CompletedTask;

    public async Task InitializeAsync() => Store = await Open();
    public async Task DisposeAsync()
    {
        await Store.DisposeAsync();
        await Close();
    }

    static readonly DateTimeOffset At = new(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);
    static int _made;

    static StoredMatch Match(string player, int mode = 1, int claimed = 50, DateOnly? day = null, int? seed = null, int after = 0)
    {
        int n = Interlocked.Increment(ref _made);
        return new StoredMatch(n.ToString("x64"), player, mode, claimed, day, seed, At.AddSeconds(after + n), MatchState.Pending, null, null, [1, 2, (byte)n, 4]);
    }

    [Fact]
    public async Task AMatch_IsKeptOnce_WithEverythingItCameWith()
    {
        var m = Match("p1", mode: 3, claimed: 77, seed: 12345);
        Assert.Equal(MatchAddOutcome.Added, (await Store.AddAsync(m, default)).Outcome);
        var again = await Store.AddAsync(m with { Player = "p2" }, default);
        Assert.Equal(MatchAddOutcome.Existing, again.Outcome);
        Assert.Equal("p1", again.Match.Player);

        var found = await Store.FindAsync(m.Id, default);
        Assert.NotNull(found);
        Assert.Equal((m.Player, m.Mode, m.Claimed, m.Day, m.Seed, m.Received, MatchState.Pending), (found!.Player, found.Mode, found.Claimed, found.Day, found.Seed, found.Received, found.State));
        Assert.Equal(m.Bytes, found.Bytes);
        Assert.Null(await Store.FindAsync(new string('f', 64), default));
    }

    [Fact]
    public async Task ADay_AndASeed_CountOneMatchOfTheirPlayer()
    {
        var day = new DateOnly(2026, 12, 24);
        var first = Match("p1", mode: 5, day: day);
        Assert.Equal(MatchAddOutcome.Added, (await Store.AddAsync(first, default)).Outcome);
        var second = await Store.AddAsync(Match("p1", mode: 5, day: day), default);
        Assert.Equal(MatchAddOutcome.DayTaken, second.Outcome);
        Assert.Equal(first.Id, second.Match.Id);
        Assert.Equal(MatchAddOutcome.Added, (await Store.AddAsync(Match("p2", mode: 5, day: day), default)).Outcome);
        Assert.Equal(MatchAddOutcome.Added, (await Store.AddAsync(Match("p1", mode: 5, day: day.AddDays(1)), default)).Outcome);

        var seeded = Match("p1", seed: 99);
        Assert.Equal(MatchAddOutcome.Added, (await Store.AddAsync(seeded, default)).Outcome);
        var reused = await Store.AddAsync(Match("p1", seed: 99), default);
        Assert.Equal(MatchAddOutcome.SeedUsed, reused.Outcome);
        Assert.Equal(seeded.Id, reused.Match.Id);
        Assert.Equal(MatchAddOutcome.Added, (await Store.AddAsync(Match("p2", seed: 99), default)).Outcome);
    }

    [Fact]
    public async Task InstancesRacingOnOneDay_KeepOneMatch()
    {
        var day = new DateOnly(2026, 12, 25);
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => Store.AddAsync(Match("racer", mode: 5, day: day), default))));
        Assert.Single(outcomes, o => o.Outcome == MatchAddOutcome.Added);
        Assert.All(outcomes.Where(o => o.Outcome != MatchAddOutcome.Added), o => Assert.Equal(MatchAddOutcome.DayTaken, o.Outcome));
    }

    [Fact]
    public async Task Verdicts_RaiseTheBestsOnlyUpwards_AndAreKeptOnce()
    {
        var low = Match("p1", claimed: 40);
        var high = Match("p1", claimed: 90);
        var refused = Match("p1", claimed: 5000);
        var other = Match("p2", claimed: 10);
        foreach (var m in (StoredMatch[])[low, high, refused, other]) await Store.AddAsync(m, default);
        Assert.Equal([low.Id, high.Id, refused.Id], (await Store.PendingAsync("p1", default)).Select(m => m.Id));

        string[] slots = ["mode:1", "day:2026-12-24"];
        await Store.SetVerdictAsync(high.Id, MatchState.Verified, 90, null, slots, default);
        await Store.SetVerdictAsync(low.Id, MatchState.Verified, 40, null, slots, default);
        await Store.SetVerdictAsync(refused.Id, MatchState.Refused, null, "Mismatch: the record claims 5000", [], default);
        // A second verdict on a match that has one changes nothing.
        await Store.SetVerdictAsync(refused.Id, MatchState.Verified, 5000, null, slots, default);
        await Store.SetVerdictAsync(other.Id, MatchState.Verified, 10, null, ["mode:1"], default);

        Assert.Empty(await Store.PendingAsync("p1", default));
        var kept = await Store.FindAsync(refused.Id, default);
        Assert.Equal((MatchState.Refused, (int?)null, "Mismatch: the record claims 5000"), (kept!.State, kept.Score, kept.Reason));
        Assert.Equal((MatchState.Verified, (int?)40), ((await Store.FindAsync(low.Id, default))!.State, (await Store.FindAsync(low.Id, default))!.Score));

        var bests = await Store.BestsAsync(["p1", "p2", "nobody"], slots, default);
        Assert.Equal(new VerifiedBest(90, high.Id), bests["p1"]["mode:1"]);
        Assert.Equal(new VerifiedBest(90, high.Id), bests["p1"]["day:2026-12-24"]);
        Assert.Equal(new VerifiedBest(10, other.Id), bests["p2"]["mode:1"]);
        Assert.False(bests["p2"].ContainsKey("day:2026-12-24"));
        Assert.False(bests.ContainsKey("nobody"));
        Assert.Equal(["mode:1"], (await Store.BestsAsync(["p1"], ["mode:1"], default))["p1"].Keys);
    }

    [Fact]
    public async Task APlayersMatchesAndBests_AreListed_ThenErasedWhole_AndAnotherPlayersStay()
    {
        var day = new DateOnly(2026, 12, 24);
        // An id with a pattern's characters in it is erased as itself, not as a pattern that takes others.
        const string player = "p*[1]";
        var daily = Match(player, mode: 5, day: day);
        var seeded = Match(player, seed: 7);
        var pending = Match(player, seed: 8);
        var others = (StoredMatch[])[Match("p1", mode: 5, day: day), Match("p11", seed: 7)];
        foreach (var m in (StoredMatch[])[daily, seeded, pending, .. others]) await Store.AddAsync(m, default);
        await Store.SetVerdictAsync(daily.Id, MatchState.Verified, 50, null, ["mode:5", "day:2026-12-24"], default);
        await Store.SetVerdictAsync(seeded.Id, MatchState.Refused, null, "Mismatch: no", [], default);
        foreach (var o in others) await Store.SetVerdictAsync(o.Id, MatchState.Verified, 30, null, ["mode:5"], default);

        Assert.Equal([daily.Id, seeded.Id, pending.Id], (await Store.OfPlayerAsync(player, default)).Select(m => m.Id));
        Assert.Equal(MatchState.Refused, (await Store.OfPlayerAsync(player, default))[1].State);
        var bests = await Store.BestsOfAsync(player, default);
        Assert.Equal(["day:2026-12-24", "mode:5"], bests.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(new VerifiedBest(50, daily.Id), bests["mode:5"]);

        Assert.Equal(3, await Store.ErasePlayerAsync(player, default));
        Assert.Empty(await Store.OfPlayerAsync(player, default));
        Assert.Empty(await Store.BestsOfAsync(player, default));
        Assert.Empty(await Store.PendingAsync(player, default));
        foreach (var m in (StoredMatch[])[daily, seeded, pending]) Assert.Null(await Store.FindAsync(m.Id, default));
        foreach (var o in others) Assert.NotNull(await Store.FindAsync(o.Id, default));
        Assert.Equal(new VerifiedBest(30, others[0].Id), (await Store.BestsOfAsync("p1", default))["mode:5"]);
        // The day and the seed it took are free again: nothing of the erased account is left in the way.
        Assert.Equal(MatchAddOutcome.Added, (await Store.AddAsync(Match(player, mode: 5, day: day), default)).Outcome);
        Assert.Equal(MatchAddOutcome.Added, (await Store.AddAsync(Match(player, seed: 7), default)).Outcome);
        Assert.Equal(0, await Store.ErasePlayerAsync("nobody", default));
    }

    [Fact]
    public async Task AnEqualScore_KeepsTheMatchThatMadeItFirst()
    {
        var first = Match("p1", claimed: 60);
        var second = Match("p1", claimed: 60);
        await Store.AddAsync(first, default);
        await Store.AddAsync(second, default);
        await Store.SetVerdictAsync(first.Id, MatchState.Verified, 60, null, ["mode:2"], default);
        await Store.SetVerdictAsync(second.Id, MatchState.Verified, 60, null, ["mode:2"], default);
        Assert.Equal(first.Id, (await Store.BestsAsync(["p1"], ["mode:2"], default))["p1"]["mode:2"].Match);
    }
}
