using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>
/// The server started as operators start it, from any folder: it reads its own settings file, keeps both halves in
/// one data folder, logs with the time, stops on SIGTERM with exit code 0, and refuses a bad start with one line.
/// </summary>
[Trait("Tier", "Server")]
public sealed class ServerProcessTests
{
    [Fact]
    public async Task StartedFromAnotherFolder_ReadsItsSettings_KeepsOneDataFolder_LogsTheTime_AndStopsOnSigterm()
    {
        var folder = Directory.CreateTempSubdirectory("stumpvale-elsewhere-").FullName;
        try
        {
            using var server = ServerProcess.Start(folder, "--urls", "http://127.0.0.1:0");
            var url = await server.Listening(TimeSpan.FromSeconds(60));
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(url, "health/ready"))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(url, "FBLeaders.json"))).StatusCode);

            // Both halves in the working folder's data folder.
            var data = Path.Combine(folder, "data");
            Assert.True(File.Exists(Path.Combine(data, "board.db")), "board.db");
            Assert.True(File.Exists(Path.Combine(data, "signin.db")), "signin.db");
            Assert.True(Directory.Exists(Path.Combine(data, "signin-keys")), "signin-keys");

            server.Signal("TERM");
            Assert.True(await server.Exited(TimeSpan.FromSeconds(20)), "still running 20 s after SIGTERM");
            Assert.Equal(0, server.ExitCode);

            // The settings file beside the server was read (it asks for JSON lines), and each line has its time in UTC.
            var lines = server.Out.Where(l => l.Length > 0).ToList();
            Assert.NotEmpty(lines);
            foreach (var line in lines)
            {
                using var doc = JsonDocument.Parse(line);
                var stamp = doc.RootElement.GetProperty("Timestamp").GetString()!;
                Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", stamp);
            }
            Assert.Contains(lines, l => l.Contains("GET /{file} 200"));
            Assert.Contains(lines, l => l.Contains("Stopping: not ready from now on"));
        }
        finally { SignIn.ProviderServer.TryDelete(folder); }
    }

    [Fact]
    public async Task SignInDataWhereAnOlderServerKeptIt_IsStillUsed_WithOneLineThatSaysSo()
    {
        var folder = Directory.CreateTempSubdirectory("stumpvale-oldplace-").FullName;
        try
        {
            // tools/server.sh gave --contentRoot src/Server, so the sign-in's files lived in src/Server/data.
            var oldRoot = Directory.CreateDirectory(Path.Combine(folder, "src-server")).FullName;
            var oldKeys = Directory.CreateDirectory(Path.Combine(oldRoot, "data", "signin-keys")).FullName;
            using (var rsa = RSA.Create(2048)) File.WriteAllText(Path.Combine(oldKeys, "signing-key.pem"), rsa.ExportPkcs8PrivateKeyPem());
            var before = File.ReadAllText(Path.Combine(oldKeys, "signing-key.pem"));

            using var server = ServerProcess.Start(folder, "--urls", "http://127.0.0.1:0", "--contentRoot", oldRoot);
            var url = await server.Listening(TimeSpan.FromSeconds(60));
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(url, "health"))).StatusCode);
            server.Signal("TERM");
            Assert.True(await server.Exited(TimeSpan.FromSeconds(20)));

            Assert.Equal(before, File.ReadAllText(Path.Combine(oldKeys, "signing-key.pem")));
            Assert.True(File.Exists(Path.Combine(oldRoot, "data", "signin.db")));
            Assert.False(Directory.Exists(Path.Combine(folder, "data", "signin-keys")), "new keys were made beside the old ones");
            Assert.True(File.Exists(Path.Combine(folder, "data", "board.db")));
            Assert.Single(server.Out, l => l.Contains("where an older server kept them"));
        }
        finally { SignIn.ProviderServer.TryDelete(folder); }
    }

    public static TheoryData<string, string[], string> BadStarts => new()
    {
        { "an unknown store", ["--Board:Store=mongo"], "Board:Store is 'mongo'" },
        { "postgres without a connection string", ["--Board:Store=postgres"], "Board:ConnectionString is not set" },
        { "a Redis that does not answer", ["--Board:Store=redis", "--Board:Redis=127.0.0.1:{free}", "--Board:StartTimeoutSeconds=1"], "cannot be reached after 1 s" },
        { "a PostgreSQL that does not answer", ["--Board:Store=postgres", "--Board:ConnectionString=Host=127.0.0.1;Port={free};Username=x;Database=x", "--Board:StartTimeoutSeconds=1"], "cannot be reached after 1 s" },
        { "a data folder that cannot be made", ["--data-dir", "/proc/stumpvale-board"], "the data folder cannot be used" },
        { "a port in use", ["--urls", "http://127.0.0.1:{busy}"], "address already in use" },
    };

    [Theory, MemberData(nameof(BadStarts))]
    public async Task ABadStart_IsOneLine_AndANonZeroExit_WithNoStackTrace(string name, string[] settings, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("stumpvale-badstart-").FullName;
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        try
        {
            var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(folder, "data") };
            foreach (var s in settings)
                args.Add(s.Replace("{free}", LoopbackPorts.Free().ToString()).Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString()));
            // The last of a repeated setting wins.
            using var server = ServerProcess.Start(folder, [.. args]);
            Assert.True(await server.Exited(TimeSpan.FromSeconds(60)), name + ": the server started");

            Assert.NotEqual(0, server.ExitCode);
            var line = Assert.Single(server.Err);
            Assert.StartsWith("Stumpvale server: ", line);
            Assert.Contains(reason, line);
            Assert.DoesNotContain(server.AllLines, l => l.Contains("   at ") || l.Contains("Exception:") || l.Contains("Unhandled"));
        }
        finally { SignIn.ProviderServer.TryDelete(folder); }
    }
}
