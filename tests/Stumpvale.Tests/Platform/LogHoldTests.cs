using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The lines logged while the window opens, before the log's outputs exist, reach the outputs when they come.</summary>
[Collection("Engine")]
[Trait("Tier", "Unit")]
public sealed class LogHoldTests : IDisposable
{
    sealed class StampedSink : ILogSink
    {
        public readonly List<(LogLevel Level, string Message, DateTimeOffset? At)> Lines = new();
        public void Write(LogLevel level, string message, Exception? exception) { lock (Lines) Lines.Add((level, message, null)); }
        public void Write(LogLevel level, string message, Exception? exception, DateTimeOffset loggedAt) { lock (Lines) Lines.Add((level, message, loggedAt)); }
    }

    public LogHoldTests() => Log.UseSinks([]);
    public void Dispose() => Log.UseSinks([]);

    [Fact]
    public async Task Held_lines_go_out_first_in_order_with_the_times_they_were_logged()
    {
        Log.HoldUntilSinks();
        var before = DateTimeOffset.UtcNow;
        Log.Info("window opening");
        await Task.Run(() => Log.Warning("from a worker"));
        var after = DateTimeOffset.UtcNow;
        await Task.Delay(30);

        var sink = new StampedSink();
        Log.UseSinks([sink]);
        Log.Error("after the outputs came");

        // The log is the process's: a worker left over from an earlier test may log meanwhile, so only this test's lines count.
        string[] own = ["window opening", "from a worker", "after the outputs came"];
        var lines = sink.Lines.Where(l => own.Contains(l.Message)).ToList();
        Assert.Equal(own, lines.Select(l => l.Message));
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], lines.Select(l => l.Level));
        foreach (var (_, _, at) in lines.Take(2))
            Assert.True(at >= before && at <= after, $"stamped {at:O}, logged between {before:O} and {after:O}");
        // Live lines are stamped by the output itself.
        Assert.Null(lines[2].At);

        // Held once: a later set of outputs does not get them again.
        var next = new StampedSink();
        Log.UseSinks([next]);
        Assert.DoesNotContain(next.Lines, l => own.Contains(l.Message));
    }

    [Fact]
    public void Past_the_limit_lines_are_counted_not_kept()
    {
        Log.HoldUntilSinks();
        for (int i = 0; i < Log.HoldLimit + 5; i++) Log.Info($"line {i}");
        var sink = new StampedSink();
        Log.AddSink(sink);

        Assert.Equal(Log.HoldLimit + 1, sink.Lines.Count);
        Assert.Equal($"line {Log.HoldLimit - 1}", sink.Lines[^2].Message);
        Assert.Equal(LogLevel.Warning, sink.Lines[^1].Level);
        Assert.Contains("5 early log lines were not kept", sink.Lines[^1].Message);
    }

    [Fact]
    public void Without_a_hold_lines_before_any_output_are_not_kept()
    {
        // Tests and tools that never set outputs must not pile lines up in memory.
        Log.Info("nobody listens");
        var sink = new StampedSink();
        Log.UseSinks([sink]);
        Assert.Empty(sink.Lines);
    }
}
