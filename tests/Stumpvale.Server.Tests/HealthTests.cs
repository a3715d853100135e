using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Stumpvale.Server.Tests;

public class HealthTests
{
    [Fact, Trait("Tier", "Server")]
    public async Task Health_AnswersOk_OnAFreeLoopbackPort()
    {
        int port = FreePort();
        var data = Directory.CreateTempSubdirectory("stumpvale-server-");
        try
        {
            await using var app = Program.Build(["--urls", $"http://127.0.0.1:{port}", "--data-dir", data.FullName]);
            await app.StartAsync();
            using var http = new HttpClient();
            var res = await http.GetAsync($"http://127.0.0.1:{port}/health");
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            await app.StopAsync();
        }
        finally { data.Delete(true); }
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
