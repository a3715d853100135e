using Microsoft.Extensions.Options;
using Stumpvale.Server.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>The board's line of writers that conflicted: in order, the first one only, and nobody held by an absent first.</summary>
[Trait("Tier", "Unit")]
public sealed class WriteTurnsTests
{
    const string Key = "FBLeaders";

    static WriteTurns Turns(int patienceMs = 10_000, int waitMs = 10_000) =>
        new(Options.Create(new BoardOptions { TurnPatienceMs = patienceMs, TurnWaitMs = waitMs }));

    [Fact]
    public async Task WritersThatConflicted_GoOneAfterAnother_InTheOrderTheyConflicted_AndNewcomersWaitBehind()
    {
        var turns = Turns();
        Assert.True(await turns.TurnAsync(Key, "newcomer", default).WaitAsync(TimeSpan.FromSeconds(5)));

        turns.Conflicted(Key, "a");
        turns.Conflicted(Key, "b");
        turns.Conflicted(Key, "a");
        Assert.Equal(2, turns.Waiting(Key));

        var b = turns.TurnAsync(Key, "b", default);
        var c = turns.TurnAsync(Key, "c", default);
        Assert.True(await turns.TurnAsync(Key, "a", default).WaitAsync(TimeSpan.FromSeconds(5)));
        await Task.Delay(50);
        Assert.False(b.IsCompleted);
        Assert.False(c.IsCompleted);
        Assert.Equal(3, turns.Waiting(Key));

        turns.Done(Key, "a");
        Assert.True(await b.WaitAsync(TimeSpan.FromSeconds(5)));
        await Task.Delay(50);
        Assert.False(c.IsCompleted);
        turns.Done(Key, "b");
        Assert.True(await c.WaitAsync(TimeSpan.FromSeconds(5)));
        turns.Done(Key, "c");
        Assert.Equal(0, turns.Waiting(Key));
        // Another board has a line of its own.
        turns.Conflicted("DailyLeaders_2026-01-01", "z");
        Assert.True(await turns.TurnAsync(Key, "y", default).WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task AFirstThatDoesNotComeBack_LosesItsPlace_AndAWaitEndsAtItsLongest()
    {
        var patient = Turns(patienceMs: 200);
        patient.Conflicted(Key, "gone");
        Assert.True(await patient.TurnAsync(Key, "next", default).WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(1, patient.Waiting(Key));
        // Nobody waits for it again for a while: its next conflict gives it no place.
        patient.Conflicted(Key, "gone");
        Assert.Equal(1, patient.Waiting(Key));
        Assert.True(await patient.TurnAsync(Key, "next", default).WaitAsync(TimeSpan.FromSeconds(5)));

        var impatient = Turns(waitMs: 100);
        impatient.Conflicted(Key, "first");
        Assert.False(await impatient.TurnAsync(Key, "second", default).WaitAsync(TimeSpan.FromSeconds(5)));

        using var stop = new CancellationTokenSource(100);
        var held = Turns();
        held.Conflicted(Key, "first");
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => held.TurnAsync(Key, "second", stop.Token).WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void AFirstThatKeepsLosing_IsStarved_OnlyWhileFirst()
    {
        var turns = Turns();
        turns.Conflicted(Key, "a");
        turns.Conflicted(Key, "b");
        for (int i = 1; i < WriteTurns.StarvedAfter; i++) turns.Conflicted(Key, "a");
        Assert.True(turns.Starved(Key, "a"));
        turns.Conflicted(Key, "b");
        Assert.False(turns.Starved(Key, "b"));
        turns.Done(Key, "a");
        Assert.False(turns.Starved(Key, "a"));
        Assert.False(turns.Starved(Key, "b"));
    }
}
