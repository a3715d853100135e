using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The log's queue: the caller neither waits for the output nor allocates, and no line is lost or reordered.</summary>
[Trait("Tier", "Unit")]
public class QueuedLogSinkTests
{
    sealed class SlowOutput : ILogSink
    {
        public readonly List<(string line, int thread)> Lines = new();
        public readonly ManualResetEventSlim Open = new(true);
        public void Write(LogLevel level, string message, Exception? exception)
        {
            Open.Wait();
            lock (Lines) Lines.Add((message, Environment.CurrentManagedThreadId));
        }
    }

    [Fact]
    public void LinesGoOutInOrder_OnTheLogThread_AndNoneIsLostWhenTheRingFills()
    {
        var output = new SlowOutput();
        var sink = new QueuedLogSink(output);
        output.Open.Reset(); // the disk stalls
        int total = QueuedLogSink.Capacity + 50;
        var lines = Enumerable.Range(0, total).Select(i => "line " + i).ToArray();
        var writer = new Thread(() => { foreach (var l in lines) sink.Write(LogLevel.Info, l, null); });
        writer.Start();
        // The writer fills the ring and then has to wait for the output: it cannot finish while the disk stalls.
        Assert.False(writer.Join(300));
        output.Open.Set();
        Assert.True(writer.Join(10_000));
        sink.Dispose();
        Assert.Equal(lines, output.Lines.Select(l => l.line));
        Assert.NotEqual(Environment.CurrentManagedThreadId, output.Lines[0].thread);
    }

    [Fact]
    public void LoggingAFixedText_AllocatesNothingOnTheCaller_AndDisposeWritesOutTheQueue()
    {
        var output = new SlowOutput();
        using (var sink = new QueuedLogSink(output))
        {
            for (int i = 0; i < 100; i++) sink.Write(LogLevel.Info, "warm", null);
            sink.Flush();
            output.Open.Reset();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) sink.Write(LogLevel.Info, "IsRunning", null);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            output.Open.Set();
        }
        Assert.Equal(1000, output.Lines.Count(l => l.line == "IsRunning"));
    }

    [Fact]
    public void TheFileGetsEachLine_StampedWithTheTimeItWasLogged()
    {
        using var dir = new TempDir();
        var sink = new QueuedLogSink(FileLogSinks.File(dir.Path));
        var before = DateTime.Now.AddSeconds(-1);
        sink.Write(LogLevel.Warning, "queued {not a template}", null);
        sink.Write(LogLevel.Error, "failed", new InvalidOperationException("boom"));
        sink.Dispose();
        var text = File.ReadAllLines(dir.File(FileLogSinks.FileName));
        Assert.Contains(text, l => l.EndsWith("[WRN] queued {not a template}"));
        Assert.Contains(text, l => l.Contains("[ERR] failed"));
        Assert.Contains(text, l => l.Contains("InvalidOperationException: boom"));
        var stamp = DateTime.ParseExact(text[0][..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, DateTime.Now.AddSeconds(1));
    }
}
