using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>
/// A network namespace and servers listening on this side's address, as a public server would be reached: plain
/// HTTP trusting no proxy, plain HTTP behind a proxy named in the settings (the namespace's address), HTTPS with a
/// certificate from the settings, and plain HTTP with the HTTPS requirement turned off. Tokens are the test
/// sign-in's ("Bearer player:ID").
/// </summary>
public sealed class OffLoopbackServers : IAsyncLifetime
{
    public const string Issuer = "https://play.example.test/";
    const string CertificatePassword = "test certificate";

    NetworkNamespace? _ns;
    string? _folder;
    readonly Dictionary<string, (WebApplication App, Uri Url)> _servers = [];

    internal NetworkNamespace Namespace => _ns ?? throw new InvalidOperationException(NetworkNamespace.WhyNot);
    public Uri this[string server] => _servers[server].Url;

    public async Task InitializeAsync()
    {
        if (NetworkNamespace.WhyNot != null) return;
        _ns = NetworkNamespace.Create();
        _folder = Directory.CreateTempSubdirectory("stumpvale-offloopback-").FullName;
        var certificate = Path.Combine(_folder, "server.pfx");
        File.WriteAllBytes(certificate, SelfSigned(_ns.HostAddress).Export(X509ContentType.Pfx, CertificatePassword));

        var plain = $"http://{_ns.HostAddress}:0";
        await Start("plain", plain);
        await Start("proxy", plain, $"--Network:TrustedProxies={_ns.ClientAddress}");
        await Start("https", $"https://{_ns.HostAddress}:0",
            $"--Kestrel:Certificates:Default:Path={certificate}", $"--Kestrel:Certificates:Default:Password={CertificatePassword}");
        await Start("unguarded", plain, "--SignIn:RequireHttpsOffLoopback=false");
    }

    async Task Start(string name, string url, params string[] settings)
    {
        var data = Path.Combine(_folder!, name);
        var app = Program.Build([
            "--urls", url, "--data-dir", data, $"--SignIn:Issuer={Issuer}",
            "--Logging:LogLevel:Default=Warning", "--Board:WriteBurst=1000", .. settings], b => TestAuthHandler.Register(b));
        await app.StartAsync();
        _servers[name] = (app, LoopbackPorts.BoundAddress(app));
    }

    static X509Certificate2 SelfSigned(string address)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=stumpvale-test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Parse(address));
        request.CertificateExtensions.Add(names.Build());
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }

    public async Task DisposeAsync()
    {
        foreach (var (app, _) in _servers.Values)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        _ns?.Dispose();
        if (_folder != null) { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); try { Directory.Delete(_folder, true); } catch (IOException) { } }
    }
}
