using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Threading.Channels;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>The board's listener over a scripted server: what it reads from the event stream, and how it comes back.</summary>
[Trait("Tier", "Unit")]
public sealed class EventStreamListenerTests
{
    /// <summary>A response body the test writes piece by piece, and ends when it likes.</summary>
    sealed class ScriptedBody : Stream
    {
        readonly Channel<byte[]> _chunks = Channel.CreateUnbounded<byte[]>();
        byte[] _current = [];
        int _at;

        public void Send(string text) => _chunks.Writer.TryWrite(Encoding.UTF8.GetBytes(text));
        public void End() => _chunks.Writer.TryComplete();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            while (_at == _current.Length)
            {
                if (!await _chunks.Reader.WaitToReadAsync(cancel)) return 0;
                if (_chunks.Reader.TryRead(out var next)) { _current = next; _at = 0; }
            }
            int n = Math.Min(buffer.Length, _current.Length - _at);
            _current.AsMemory(_at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Answers each listen with the next body the test has queued (or, with none queued, never).</summary>
    sealed class ScriptedServer : HttpMessageHandler
    {
        public readonly ConcurrentQueue<ScriptedBody?> Bodies = new();
        public readonly BlockingCollection<(string? LastId, long At)> Asked = new();
        public readonly Stopwatch Clock = Stopwatch.StartNew();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            string? last = request.Headers.TryGetValues("Last-Event-ID", out var v) ? v.Single() : null;
            Asked.Add((last, Clock.ElapsedMilliseconds), cancel);
            if (!Bodies.TryDequeue(out var body) || body == null)
            {
                await Task.Delay(Timeout.Infinite, cancel);
                throw new OperationCanceledException();
            }
            var res = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(body) };
            res.Content.Headers.ContentType = new("text/event-stream");
            return res;
        }
    }

    // No backoff at all (the jitter draws 0), so a wait the listener makes is the server's asking, within the 1 s cap.
    static readonly RetryPolicy NoWait = new() { First = TimeSpan.FromMilliseconds(10), Longest = TimeSpan.FromSeconds(1), Random = () => 0 };

    static (HttpRealtimeStore Store, BlockingCollection<StoredValue> Values, BlockingCollection<DatabaseException> Errors, IDisposable Watch)
        Listen(ScriptedServer server, TimeSpan? idle = null, TimeSpan? timeout = null)
    {
        var store = new HttpRealtimeStore(new Uri("http://127.0.0.1:9/"), handler: server)
        {
            Retry = NoWait,
            IdleLimit = idle ?? TimeSpan.FromSeconds(30),
            Timeout = timeout ?? TimeSpan.FromSeconds(30),
        };
        var values = new BlockingCollection<StoredValue>();
        var errors = new BlockingCollection<DatabaseException>();
        return (store, values, errors, store.Watch("FBLeaders", values.Add, errors.Add));
    }

    [Fact]
    public void Events_SplitAnywhere_WithCommentsCrLfAndDataOnSeveralLines_AreTheBoardsValues_AndTheNextConnectResumesAfterTheServersRetry()
    {
        var server = new ScriptedServer();
        var first = new ScriptedBody();
        var second = new ScriptedBody();
        server.Bodies.Enqueue(first);
        server.Bodies.Enqueue(second);
        var (store, values, errors, watch) = Listen(server);
        using var closeStore = store;
        using var stopWatch = watch;

        first.Send("retry: 300\n\n: hello\n\nid: 3\nda");
        first.Send("ta: {\"a\":\r\ndata: 1}\r\n\r");
        first.Send("\n: keep-alive\n\nid: 4\ndata: [5, 6]\n\n");
        Assert.True(values.TryTake(out var v3, 5000));
        Assert.Equal(new StoredValue(3, "{\"a\":1}"), v3);
        Assert.True(values.TryTake(out var v4, 5000));
        Assert.Equal(new StoredValue(4, "{\"0\":5,\"1\":6}"), v4);
        Assert.True(server.Asked.TryTake(out var asked1, 5000));
        Assert.Null(asked1.LastId);

        // The server closes the stream: the loss is said once, and the listener comes back where it was, no sooner
        // than the server asked (its retry: 300 ms is above the backoff's 0 here).
        long closed = server.Clock.ElapsedMilliseconds;
        first.End();
        Assert.True(errors.TryTake(out var lost, 5000));
        Assert.Contains("lost", lost!.Message);
        Assert.True(server.Asked.TryTake(out var asked2, 5000));
        Assert.Equal("4", asked2.LastId);
        Assert.True(asked2.At - closed >= 290, $"reconnected after {asked2.At - closed} ms");

        // A value that is not a board is not delivered: the listener reconnects from the last good version.
        second.Send("id: 5\ndata: {not json\n\n");
        Assert.True(server.Asked.TryTake(out var asked3, 5000));
        Assert.Equal("4", asked3.LastId);
        Assert.Empty(values);
    }

    [Fact]
    public void AStreamThatFallsSilent_IsGivenUp_AfterItsLimit_WhileKeepAlivesKeepAQuietOneOpen()
    {
        var server = new ScriptedServer();
        var quiet = new ScriptedBody();
        server.Bodies.Enqueue(quiet);
        server.Bodies.Enqueue(new ScriptedBody());
        var (store, values, errors, watch) = Listen(server, idle: TimeSpan.FromSeconds(1));
        using var closeStore = store;
        using var stopWatch = watch;
        Assert.True(server.Asked.TryTake(out _, 5000));
        quiet.Send("id: 1\ndata: null\n\n");
        Assert.True(values.TryTake(out var v1, 5000));
        Assert.Equal(1, v1.Version);

        // Comments ten times within the limit: the board is quiet, not gone.
        for (int i = 0; i < 15; i++) { quiet.Send(": keep-alive\n\n"); Thread.Sleep(100); }
        Assert.Empty(server.Asked);
        Assert.Empty(errors);

        // Then nothing at all: the stream is taken as dead and the listener connects again by itself.
        Assert.True(server.Asked.TryTake(out var again, 10_000), "the silent stream was never given up");
        Assert.Equal("1", again.LastId);
        Assert.True(errors.TryTake(out var lost, 5000));
        Assert.Contains("nothing came", lost!.Message);
    }

    [Fact]
    public void AServerThatTakesTheConnectionAndNeverAnswers_IsTriedAgain_NotWaitedForForever()
    {
        var server = new ScriptedServer();
        server.Bodies.Enqueue(null);
        var body = new ScriptedBody();
        server.Bodies.Enqueue(body);
        var (store, values, errors, watch) = Listen(server, timeout: TimeSpan.FromMilliseconds(300));
        using var closeStore = store;
        using var stopWatch = watch;
        Assert.True(errors.TryTake(out var failed, 10_000), "the listener waited for good on an answer that never came");
        Assert.Contains("did not answer", failed!.Message);
        body.Send("id: 7\ndata: []\n\n");
        Assert.True(values.TryTake(out var v, 10_000));
        Assert.Equal(7, v.Version);
        Assert.Equal(2, server.Asked.Count);
    }
}
