using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>
/// A server that takes every connection and never answers, under a game signed in to it: the frames keep coming,
/// none waits on the network, and the banner says what the game waits for.
/// </summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public sealed class HangingServerTests
{
    /// <summary>A loopback port that accepts connections, reads what comes and answers nothing.</summary>
    sealed class SilentServer : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly List<TcpClient> _held = new();
        readonly CancellationTokenSource _stop = new();

        public SilentServer()
        {
            _listener.Start();
            Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
            _ = Task.Run(Accept);
        }

        public Uri Url { get; }
        public volatile int Connections;

        async Task Accept()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                lock (_held) _held.Add(c);
                Interlocked.Increment(ref Connections);
                _ = c.GetStream().CopyToAsync(Stream.Null, _stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }

    [Fact]
    public void TheServerHangs_FramesKeepComing_NoneWaitsOnTheNetwork_AndTheBannerSaysWhatWaits()
    {
        using var server = new SilentServer();
        var signIn = Directory.CreateTempSubdirectory("stumpvale-signin-").FullName;
        try
        {
            // A session from an earlier run: every request asks for a token first, and its renewal hangs too.
            new TokenFile(signIn).Write(new StoredSession(server.Url.AbsoluteUri, "renewal-token"));
            using var login = new OidcSocialLogin(new OidcSignInOptions { Authority = server.Url, DataFolder = signIn });
            using var reach = new ServerReachability(server.Url, TimeSpan.FromMilliseconds(200), probeTimeout: TimeSpan.FromMilliseconds(300));
            var store = new HttpRealtimeStore(server.Url, login) { Reachability = reach };
            using var f = new OnlineFixture(login: login, server: store, reachability: reach, profile: () =>
            {
                GameConstants.IsFBLinked = true;
                GameConstants.UserID = "p-1";
                GameConstants.UserName = "Pat";
            });
            Assert.True(login.IsLoggedIn);

            // What the frame path does with the network: a finished match's score, the leaderboard screen, its sign-in.
            GameConstants.TotalScores = 320;
            f.Service.WM_SetLB();
            f.Host.Click(f.Obj("BtnLeaderboard"));

            // Frames paced as the window paces them, for a bounded time. Every client wait on a server that does not
            // answer lasts at least the shortest timeout (300 ms here, seconds in the game); no frame comes near it.
            var banner = f.Host.Get<Text>("TxtOnlineNotice");
            var said = new List<string>();
            var slowest = TimeSpan.Zero;
            int frames = 0, first = Time.frameCount;
            double gameTime = Time.timeAsDouble;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(20) && !said.Any(s => s.StartsWith("No answer from the server", StringComparison.Ordinal)))
            {
                var frame = Stopwatch.StartNew();
                f.Host.Step(1);
                frames++;
                if (frame.Elapsed > slowest) slowest = frame.Elapsed;
                if (f.Obj("PanelOnlineNotice").activeSelf && (said.Count == 0 || said[^1] != banner.text)) said.Add(banner.text);
                Thread.Sleep(16);
            }
            Assert.True(server.Connections > 0, "the game never tried the server");
            Assert.True(slowest < TimeSpan.FromMilliseconds(250), $"a frame took {slowest.TotalMilliseconds:0} ms: it waited on the network");
            // At the fixed step: one frame time each, however long the network takes.
            Assert.Equal(frames, Time.frameCount - first);
            Assert.Equal(frames * f.Host.FrameTime, Time.timeAsDouble - gameTime, 3);
            Assert.Contains("No answer from the server: 2 results wait to be sent; they go when it answers.", said);
            Assert.Equal(2, f.Outbox!.Waiting);
        }
        finally { Directory.Delete(signIn, true); }
    }
}
