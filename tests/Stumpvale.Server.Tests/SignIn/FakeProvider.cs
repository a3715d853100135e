using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Web;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// A provider on a loopback port of its own that behaves well enough for the game to sign in and notes everything it
/// receives: to show what the game sends to an address it was given, and what it does with the ID token it gets.
/// The authorization endpoint answers at once (no page), and each token answer carries an ID token made by
/// <see cref="IdToken"/>.
/// </summary>
public sealed class FakeProvider : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly RsaSecurityKey _key = new(RSA.Create(2048)) { KeyId = "fake-1" };

    public Uri BaseUri { get; private set; } = null!;
    public string Issuer => BaseUri.AbsoluteUri;
    /// <summary>Every request as text: method, path and query, headers and body.</summary>
    public ConcurrentQueue<string> Received { get; } = new();
    /// <summary>Makes the ID token of a token answer, from the issuer and the key it should be signed with.</summary>
    public Func<FakeProvider, string> IdToken { get; set; }

    FakeProvider()
    {
        IdToken = p => p.SignedIdToken();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Use(async (ctx, next) =>
        {
            ctx.Request.EnableBuffering();
            var body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
            ctx.Request.Body.Position = 0;
            var headers = string.Join("\n", ctx.Request.Headers.Select(h => $"{h.Key}: {h.Value}"));
            Received.Enqueue($"{ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString}\n{headers}\n\n{body}");
            await next();
        });
        _app.MapGet("/.well-known/openid-configuration", () => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = Issuer,
            ["authorization_endpoint"] = At("connect/authorize"),
            ["token_endpoint"] = At("connect/token"),
            ["revocation_endpoint"] = At("connect/revoke"),
            ["userinfo_endpoint"] = At("connect/userinfo"),
            ["jwks_uri"] = At(".well-known/jwks"),
            ["response_types_supported"] = new[] { "code" },
            ["code_challenge_methods_supported"] = new[] { "S256" },
            ["authorization_response_iss_parameter_supported"] = true,
        }));
        _app.MapGet("/.well-known/jwks", () =>
        {
            var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(_key.Rsa.ExportParameters(false)) { KeyId = _key.KeyId });
            return Results.Json(new { keys = new[] { new { kty = jwk.Kty, use = "sig", alg = "RS256", kid = jwk.Kid, n = jwk.N, e = jwk.E } } });
        });
        _app.MapGet("/connect/authorize", (HttpContext ctx) =>
        {
            var q = ctx.Request.Query;
            var answer = HttpUtility.ParseQueryString("");
            answer["code"] = "fake-code-" + Guid.NewGuid().ToString("N");
            answer["state"] = q["state"];
            answer["iss"] = Issuer;
            return Results.Redirect(q["redirect_uri"] + "?" + answer);
        });
        _app.MapPost("/connect/token", () => Results.Json(new Dictionary<string, object>
        {
            ["access_token"] = "fake-access-" + Guid.NewGuid().ToString("N"),
            ["token_type"] = "Bearer",
            ["expires_in"] = 3600,
            ["refresh_token"] = "fake-refresh-" + Guid.NewGuid().ToString("N"),
            ["id_token"] = IdToken(this),
        }));
        _app.MapPost("/connect/revoke", () => Results.Ok());
    }

    string At(string path) => new Uri(BaseUri, path).AbsoluteUri;

    public static async Task<FakeProvider> StartAsync()
    {
        var p = new FakeProvider();
        await p._app.StartAsync();
        p.BaseUri = LoopbackPorts.BoundAddress(p._app);
        return p;
    }

    /// <summary>An ID token as a good provider makes it, with what the arguments change.</summary>
    public string SignedIdToken(string? issuer = null, string audience = "stumpvale-desktop", SecurityKey? key = null, TimeSpan? lifetime = null)
    {
        var now = DateTime.UtcNow;
        var life = lifetime ?? TimeSpan.FromMinutes(5);
        // An expired token was issued before it ran out.
        var issued = life < TimeSpan.Zero ? now.Add(life).AddMinutes(-5) : now;
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer ?? Issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim("sub", "fake-account-1")]),
            IssuedAt = issued,
            NotBefore = issued,
            Expires = now.Add(life),
            SigningCredentials = new SigningCredentials(key ?? _key, SecurityAlgorithms.RsaSha256),
        });
    }

    /// <summary>The system browser's part: follows the start address to the game's listener, as a browser would.</summary>
    public static async Task Browse(Uri start)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var res = await http.GetAsync(start);
        var back = res.Headers.Location ?? throw new InvalidOperationException("the fake provider did not send the browser back");
        using var _ = await http.GetAsync(back);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _key.Rsa.Dispose();
    }
}
