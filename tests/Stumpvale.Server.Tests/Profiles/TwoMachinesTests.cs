using Stumpvale.Platform;
using Stumpvale.Server.Tests.SignIn;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Server.Tests.Profiles;

/// <summary>
/// One player, two computers: two game processes on two data folders and one server. Both play offline, then both
/// come online; the merged profile is the same on both and is the sum of what was played, and the matches that
/// waited in the outboxes reach the board.
/// </summary>
[Trait("Tier", "Server")]
public sealed class TwoMachinesTests(ITestOutputHelper output)
{
    static readonly string[] Totals = ["KWB_TotalCoins", "KWB_TotalCoinsSpent", "KWB_TotalRunOuts", "KWB_MisRunOuts", "KWB_TotalGamePlay"];

    static Dictionary<string, int> Read(string dataDir)
    {
        using var s = new SqlitePreferenceStore(Path.Combine(dataDir, "prefs.db"));
        var values = Totals.ToDictionary(k => k, k => s.TryGetInt(k, out var v) ? v : 0);
        for (int i = 0; i < 8; i++) values["KWB_Ball_" + i] = s.TryGetInt("KWB_Ball_" + i, out var b) ? b : 0;
        return values;
    }

    static int Outbox(string dataDir)
    {
        using var o = new Outbox(dataDir);
        return o.Count;
    }

    [Fact]
    public async Task BothPlayOffline_ThenBothComeOnline_TheMergedProfileIsTheSameOnBoth_AndTheSumOfWhatWasPlayed()
    {
        int port = LoopbackPorts.Free();
        var serverDir = Directory.CreateTempSubdirectory("stumpvale-two-server-").FullName;
        var a = Directory.CreateTempSubdirectory("stumpvale-machine-a-").FullName;
        var b = Directory.CreateTempSubdirectory("stumpvale-machine-b-").FullName;
        try
        {
            string id;
            await using (var server = await ProviderServer.StartAsync(serverDir, port))
            {
                using (var onA = new GameClient(server, GameClient.SignsUp(server, "Two Screens", "two@example.org", "a long enough password"), a))
                {
                    Assert.Equal(LoginStatus.Success, (await onA.LogInAsync()).Status);
                    id = (await onA.GraphAsync()).ResultDictionary!["id"];
                }
                using (var onB = new GameClient(server, GameClient.SignsIn(server, "two@example.org", "a long enough password"), b))
                    Assert.Equal(LoginStatus.Success, (await onB.LogInAsync()).Status);
            }
            // The port stays this test's while the server is down (bound, not listening: a connection is refused), so no
            // other test's server can take it and answer the games in its place.
            using var reserved = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            reserved.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            GameProcess.SignedInProfile(a, id, "Two Screens");
            GameProcess.SignedInProfile(b, id, "Two Screens");
            var serverUrl = new Uri($"http://127.0.0.1:{port}/");

            // The server is down: both machines play, and what the board needs waits in their outboxes.
            var (codeA, outA) = await GameProcess.Run(a, serverUrl, "--autoplay", "--matches", "2", "--mode", "1", "--seed", "11");
            var (codeB, outB) = await GameProcess.Run(b, serverUrl, "--autoplay", "--matches", "3", "--mode", "2", "--seed", "12");
            Assert.True(codeA == 0, outA);
            Assert.True(codeB == 0, outB);
            var playedA = Read(a);
            var playedB = Read(b);
            int waitingA = Outbox(a), waitingB = Outbox(b);
            string Lines(string d) => string.Join("\n", File.ReadAllLines(Path.Combine(d, "stumpvale.log")).Where(l => !l.Contains("not renewed now")));
            Assert.True(waitingA > 0 && waitingB > 0, $"nothing waited in the outboxes ({waitingA}, {waitingB}):\n{Lines(a)}\n{Lines(b)}");

            // Each machine's own play: its totals less the first-run coins both started from.
            var expected = new Dictionary<string, int>
            {
                ["KWB_TotalCoins"] = playedA["KWB_TotalCoins"] + playedB["KWB_TotalCoins"] - 100,
                ["KWB_TotalCoinsSpent"] = playedA["KWB_TotalCoinsSpent"] + playedB["KWB_TotalCoinsSpent"],
                ["KWB_TotalRunOuts"] = playedA["KWB_TotalRunOuts"] + playedB["KWB_TotalRunOuts"],
                ["KWB_MisRunOuts"] = playedA["KWB_MisRunOuts"] + playedB["KWB_MisRunOuts"],
                ["KWB_TotalGamePlay"] = playedA["KWB_TotalGamePlay"] + playedB["KWB_TotalGamePlay"],
            };

            // The server is back: each machine starts, merges and sends what waited; A once more to take B's part.
            reserved.Close();
            await using (var server = await ProviderServer.StartAsync(serverDir, port))
            {
                foreach (var machine in (string[])[a, b, a])
                {
                    var (code, text) = await GameProcess.Run(machine, serverUrl, "--frames", "30");
                    Assert.True(code == 0, text);
                }
                var mergedA = Read(a);
                var mergedB = Read(b);
                output.WriteLine($"{"value",-22}{"A offline",12}{"B offline",12}{"expected",12}{"A merged",12}{"B merged",12}");
                foreach (var k in Totals)
                    output.WriteLine($"{k,-22}{playedA[k],12}{playedB[k],12}{expected[k],12}{mergedA[k],12}{mergedB[k],12}");
                foreach (var k in Totals)
                {
                    Assert.Equal(expected[k], mergedA[k]);
                    Assert.Equal(expected[k], mergedB[k]);
                }
                for (int i = 0; i < 8; i++)
                    Assert.Equal(Math.Max(playedA["KWB_Ball_" + i], playedB["KWB_Ball_" + i]), mergedA["KWB_Ball_" + i]);
                Assert.Equal(0, Outbox(a));
                Assert.Equal(0, Outbox(b));
                using var http = new HttpClient();
                Assert.Contains(id, await http.GetStringAsync(server.At("/FBLeaders.json")));
            }
        }
        finally
        {
            foreach (var d in (string[])[serverDir, a, b]) ProviderServer.TryDelete(d);
        }
    }
}
