using System.Diagnostics;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Stumpvale.Server.Tests.Hosting;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Server.Tests.Board;

/// <summary>
/// Two instances on one Redis behind a load balancer, and a game listening to the board through it: the instance
/// under the game is killed, and the game's listener comes back through the other by itself, the banner saying so
/// meanwhile.
/// </summary>
[Collection("Engine"), Trait("Tier", "Server")]
public sealed class ListenerFailoverTests(ITestOutputHelper output)
{
    [Fact]
    public async Task TheInstanceUnderAListeningGameIsKilled_TheListenerHearsAWriteThroughTheOther_AndTheBannerToldTheOutage()
    {
        using var redis = RedisProcess.Start();
        var folderA = Directory.CreateTempSubdirectory("stumpvale-instance-a-").FullName;
        var game = Directory.CreateTempSubdirectory("stumpvale-failover-game-").FullName;
        // The instance that dies is a process of its own, killed by its id; the one that stays is in this process,
        // with the test sign-in, so the test can write through it.
        using var a = ServerProcess.Start(folderA, "--urls", "http://127.0.0.1:0", "--data-dir", folderA, "--Board:Store=redis", $"--Board:Redis={redis.Address}");
        var urlA = await a.Listening(TimeSpan.FromSeconds(60));
        await using var b = await TestServer.Start(redis.Address);
        using var writer = RealtimeDatabase.OpenServer(b.Url, () => TestAuthHandler.Token("early"));
        Assert.True((await writer.Child(HandleLB.BoardKey).RunTransaction(new ScoreTransaction("early", "Early", "", 10).Run)).Committed);
        using var balancer = new TestLoadBalancer(urlA, b.Url);
        using var late = RealtimeDatabase.OpenServer(b.Url, () => TestAuthHandler.Token("late"));

        GameConstants.ResetStatics();
        var reach = new ServerReachability(balancer.Url, TimeSpan.FromMilliseconds(250));
        var services = new GameServices
        {
            DataDir = game,
            Preferences = new MemoryPreferenceStore(),
            Application = new HeadlessApplicationServices(game),
            Audio = new RecordingAudioDevice { KeepRecords = false },
            LogSinks = [new MemoryLogSink()],
            Database = new RealtimeDatabase(new HttpRealtimeStore(balancer.Url) { Reachability = reach }),
            Reachability = reach,
        };
        var host = new HeadlessHost(services, GameScenes.Register);
        try
        {
            host.Audio.KeepRecords = false;
            GameConstants.IsSoundEnbled = false;
            GameConstants.IsCommentaryEnabled = false;
            host.Engine.Build(() => PersistentServices.Ensure());
            host.LoadScene(GameScenes.MainMenu);
            var board = host.Get<HandleLB>(PersistentServices.ObjectName);
            var panel = host.Find("PanelOnlineNotice")!;
            var text = host.Get<Text>("TxtOnlineNotice");
            var said = new List<string>();

            // Frames paced as a window paces them, in a bounded time; what the banner says along the way is kept.
            bool Until(Func<bool> done, double seconds)
            {
                var end = DateTime.UtcNow.AddSeconds(seconds);
                while (DateTime.UtcNow < end)
                {
                    if (done()) return true;
                    host.Step(1);
                    if (panel.activeSelf && (said.Count == 0 || said[^1] != text.text)) said.Add(text.text);
                    Thread.Sleep(10);
                }
                return done();
            }

            Assert.True(Until(() => board.HighScores.Any(s => s.id == "early") && !panel.activeSelf, 30), "the game never heard the board");
            Assert.All(balancer.Routed, port => Assert.Equal(urlA.Port, port));

            a.Signal("KILL");
            Assert.True(await a.Exited(TimeSpan.FromSeconds(10)), "the instance did not die");
            var clock = Stopwatch.StartNew();
            Assert.True((await late.Child(HandleLB.BoardKey).RunTransaction(new ScoreTransaction("late", "Late", "", 99).Run)).Committed);

            Assert.True(Until(() => board.HighScores.Any(s => s.id == "late"), 30),
                "the listener did not hear the write through the other instance; the banner said: " + string.Join(" | ", said));
            output.WriteLine($"Heard through the other instance {clock.ElapsedMilliseconds} ms after the kill; the banner said: {string.Join(" | ", said)}");
            Assert.Contains(said, s => s.StartsWith("Reconnecting to the board", StringComparison.Ordinal) || s.StartsWith("No answer from the server", StringComparison.Ordinal));
            Assert.True(balancer.IsOut(urlA));
            Assert.Contains(b.Url.Port, balancer.Routed);

            // Back: the banner goes once the server answers and the board is heard again.
            Assert.True(Until(() => !panel.activeSelf, 10), "the banner stayed: " + text.text);
            Assert.False(board.IsBoardLost);
        }
        finally
        {
            host.Dispose();
            services.Dispose();
            Stumpvale.Platform.Online.Clear();
            Directory.Delete(game, true);
            try { Directory.Delete(folderA, true); } catch (IOException) { }
        }
    }
}
