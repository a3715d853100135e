using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Stumpvale.Benchmarks;

/// <summary>Stands for the sign-in provider in the benchmarks (linked into each that needs it): "Bearer player:ID" is player ID, named "Player ID".</summary>
sealed class BenchAuthHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bench";

    public static void Register(WebApplicationBuilder builder) =>
        builder.Services.AddAuthentication(o => o.DefaultScheme = SchemeName)
            .AddScheme<AuthenticationSchemeOptions, BenchAuthHandler>(SchemeName, null);

    public static string TokenOf(string id) => "player:" + id;

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer player:", StringComparison.Ordinal)) return Task.FromResult(AuthenticateResult.NoResult());
        var id = header["Bearer player:".Length..];
        var identity = new ClaimsIdentity([new Claim("sub", id), new Claim("name", "Player " + id)], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }
}
