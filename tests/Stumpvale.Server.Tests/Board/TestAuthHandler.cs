using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Stumpvale.Server.Tests.Board;

/// <summary>
/// Stands for the sign-in provider's token validation: "Bearer player:ID" is player ID, named "Name ID" (the token's
/// name claim; no account of the provider has the id), "Bearer expired:ID" is a token that has run out, anything else
/// is not a token.
/// </summary>
sealed class TestAuthHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Test";

    public static void Register(WebApplicationBuilder builder) =>
        builder.Services.AddAuthentication(o => o.DefaultScheme = SchemeName)
            .AddScheme<AuthenticationSchemeOptions, TestAuthHandler>(SchemeName, null);

    public static string Token(string player) => "player:" + player;

    /// <summary>The display name the stand-in gives a player.</summary>
    public static string NameOf(string player) => "Name " + player;

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return Task.FromResult(AuthenticateResult.NoResult());
        var token = header["Bearer ".Length..];
        if (token.StartsWith("expired:", StringComparison.Ordinal)) return Task.FromResult(AuthenticateResult.Fail("the token has expired"));
        if (!token.StartsWith("player:", StringComparison.Ordinal)) return Task.FromResult(AuthenticateResult.Fail("not a token"));
        var id = token["player:".Length..];
        var identity = new ClaimsIdentity([new Claim("sub", id), new Claim("name", NameOf(id))], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }
}
