using System.Net;
using Xunit;

namespace Stumpvale.Server.Tests;

public class HealthTests
{
    [Fact, Trait("Tier", "Server")]
    public async Task Health_AnswersOk_OnAFreeLoopbackPort()
    {
        var data = Directory.CreateTempSubdirectory("stumpvale-server-");
        try
        {
            await using var app = Program.Build(["--urls", "http://127.0.0.1:0", "--data-dir", data.FullName]);
            await app.StartAsync();
            using var http = new HttpClient();
            var res = await http.GetAsync(new Uri(LoopbackPorts.BoundAddress(app), "health"));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            await app.StopAsync();
        }
        finally { data.Delete(true); }
    }
}
