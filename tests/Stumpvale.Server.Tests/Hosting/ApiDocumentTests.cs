using System.Net;
using System.Text.Json;
using Stumpvale.Server.Hosting;
using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>The OpenAPI document names every route the server maps, with each of its methods.</summary>
[Trait("Tier", "Server")]
public sealed class ApiDocumentTests
{
    [Fact]
    public async Task EveryMappedEndpoint_IsInTheDocument()
    {
        var data = Directory.CreateTempSubdirectory("stumpvale-openapi-");
        try
        {
            await using var app = Program.Build(["--urls", "http://127.0.0.1:0", "--data-dir", data.FullName]);
            await app.StartAsync();
            using var http = new HttpClient();
            var res = await http.GetAsync(new Uri(LoopbackPorts.BoundAddress(app), ApiDocument.Path.TrimStart('/')));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
            var paths = doc.RootElement.GetProperty("paths");

            var mapped = ApiDocument.MappedRoutes(app.Services).Select(r => (r.Path, Method: r.Method.ToLowerInvariant())).Distinct().ToList();
            // The routes the game and the pages use, so an empty walk of the endpoints cannot pass.
            Assert.Contains(("/{file}", "put"), mapped);
            Assert.Contains(("/matches", "post"), mapped);
            Assert.Contains(("/health/ready", "get"), mapped);
            Assert.Contains(("/connect/authorize", "post"), mapped);
            var missing = mapped.Where(r => !(paths.TryGetProperty(r.Path, out var item) && item.TryGetProperty(r.Method, out _))).ToList();
            Assert.True(missing.Count == 0, "not in the document: " + string.Join(", ", missing.Select(m => $"{m.Method.ToUpperInvariant()} {m.Path}")));
            // The handlers are described from their signatures (the generator tags them); only the health checks, the
            // metrics and the document itself, which the generator leaves out, are added by route.
            var byRoute = mapped.Where(r => !paths.GetProperty(r.Path).GetProperty(r.Method).TryGetProperty("tags", out _))
                .Select(r => r.Path).Distinct().Order().ToList();
            Assert.Equal(["/health", "/health/live", "/health/ready", "/metrics", ApiDocument.Path], byRoute);
            await app.StopAsync();
        }
        finally { SignIn.ProviderServer.TryDelete(data.FullName); }
    }
}
