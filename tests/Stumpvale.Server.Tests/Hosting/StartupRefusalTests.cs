using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>
/// Without SignIn:Issuer the tokens name whatever Host a request carries: the server refuses to start so when it
/// listens off loopback (one line, a non-zero exit, before it binds or writes anything), and on loopback it goes on
/// without it. A trusted proxy that is not an address or a network is refused alike.
/// </summary>
[Trait("Tier", "Server")]
public sealed class StartupRefusalTests
{
    // None of these is bound: the refusal comes before the server listens.
    [Theory]
    [InlineData("--urls", "http://0.0.0.0:0")]
    [InlineData("--urls", "http://[::]:0")]
    [InlineData("--urls", "http://*:0")]
    [InlineData("--urls", "http://+:0")]
    [InlineData("--urls", "http://127.0.0.1:0;http://play.example.org:0")]
    [InlineData("--urls", "https://192.0.2.1:0")]
    [InlineData("--Kestrel:Endpoints:Public:Url", "http://0.0.0.0:0")]
    [InlineData("--http_ports", "8080")]
    public async Task OffLoopback_WithoutAnIssuer_IsRefused(string setting, string value)
    {
        var data = Path.Combine(Path.GetTempPath(), $"stumpvale-issuer-{Guid.NewGuid():N}");
        WebApplication? app = null;
        try
        {
            var refused = Record.Exception(() => app = Program.Build([setting, value, "--data-dir", data]));
            Assert.NotNull(refused);
            Assert.Contains("SignIn:Issuer", refused.Message);
            Assert.False(Directory.Exists(data), "nothing is written before the settings are right");
        }
        finally
        {
            if (app != null) await app.DisposeAsync();
            SignIn.ProviderServer.TryDelete(data);
        }
    }

    [Theory]
    [InlineData("proxy.example.org")]
    [InlineData("10.0.0.5/8")]
    [InlineData("10.0.0.5, 300.1.1.1")]
    public void ATrustedProxyThatIsNoAddress_IsRefused(string proxies)
    {
        var refused = Record.Exception(() => Program.Build(["--urls", "http://127.0.0.1:0", "--Network:TrustedProxies=" + proxies]));
        Assert.NotNull(refused);
        Assert.Contains("Network:TrustedProxies", refused.Message);
    }

    [Fact]
    public async Task TheRefusal_IsOneLine_AndANonZeroExit()
    {
        var folder = Directory.CreateTempSubdirectory("stumpvale-issuer-").FullName;
        try
        {
            var server = typeof(Program).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // An address of a documentation network, on no interface here: nothing could bind it.
            foreach (var a in (string[])[server, "--urls", "http://192.0.2.1:0", "--data-dir", Path.Combine(folder, "data")]) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                try { await p.WaitForExitAsync(wait.Token); }
                catch (OperationCanceledException) { p.Kill(); Assert.Fail("the server started"); }
            }
            Assert.NotEqual(0, p.ExitCode);
            var lines = (await output + await error).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var line = Assert.Single(lines);
            Assert.Contains("SignIn:Issuer", line);
            Assert.Contains("http://192.0.2.1:0", line);
        }
        finally { SignIn.ProviderServer.TryDelete(folder); }
    }

    [Fact]
    public async Task OnLoopback_WithoutAnIssuer_StartsAndNamesTheAddressAsked()
    {
        await using var server = await SignIn.ProviderServer.StartAsync();
        using var http = new HttpClient();
        using var doc = JsonDocument.Parse(await http.GetStringAsync(server.At("/.well-known/openid-configuration")));
        Assert.Equal(server.BaseUri.ToString(), doc.RootElement.GetProperty("issuer").GetString());
    }
}
