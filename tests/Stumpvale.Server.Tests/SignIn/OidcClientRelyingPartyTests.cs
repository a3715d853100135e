using System.Net;
using System.Web;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Xunit;
using static Stumpvale.Server.Tests.SignIn.ProviderCalls;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// A certified relying-party library (Duende OidcClient, as native apps use it) against the provider: discovery, the
/// code flow with PKCE through the consent page, the ID token, UserInfo, renewal with rotation, revocation and
/// RP-initiated sign-out.
/// </summary>
[Trait("Tier", "Server")]
public class OidcClientRelyingPartyTests
{
    [Fact]
    public async Task OidcClient_SignsIn_ChecksTheIdToken_ReadsUserInfo_Renews_AndRevocationIsImmediate()
    {
        await using var server = await ProviderServer.StartAsync();
        var issuer = server.BaseUri.AbsoluteUri;
        const string redirect = "http://127.0.0.1:47231/";
        bool signedUp = false;
        using var browser = new ScriptedOidcBrowser(server.BaseUri, async (b, start) =>
        {
            var step = await b.OpenAsync(start);
            if (!signedUp && step.Page is { } signIn && signIn.Url.AbsolutePath == "/account/signin")
            {
                var returnUrl = HttpUtility.ParseQueryString(signIn.Url.Query)["returnUrl"]!;
                var (form, _) = await b.OpenAsync(server.At("/account/signup?returnUrl=" + Uri.EscapeDataString(returnUrl)));
                step = await b.SubmitAsync(form!, "/account/signup", ("name", "Iris Ø"), ("email", "iris@example.org"), ("password", Password), ("action", "signup"));
                await server.ConfirmAddressAsync("iris@example.org");
                signedUp = true;
            }
            return (await b.ConsentAsync(step)).GameRedirect;
        });
        var validator = new JwksIdentityTokenValidator();
        var client = new OidcClient(new OidcClientOptions
        {
            Authority = issuer,
            ClientId = ClientId,
            Scope = "openid profile email offline_access",
            RedirectUri = redirect,
            PostLogoutRedirectUri = redirect,
            Browser = browser,
            IdentityTokenValidator = validator,
            Policy = new Policy { RequireIdentityTokenSignature = true },
            LoadProfile = true,
        });

        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var login = await client.LoginAsync(new LoginRequest { FrontChannelExtraParameters = new Parameters { { "nonce", "nonce-47231" } } });
        Assert.False(login.IsError, login.Error + " " + login.ErrorDescription);
        Assert.Contains(login.IdentityToken, validator.Accepted);
        var id = Payload(login.IdentityToken);
        Assert.Equal(issuer, id.GetProperty("iss").GetString());
        Assert.Equal(ClientId, id.GetProperty("aud").ValueKind == System.Text.Json.JsonValueKind.Array
            ? id.GetProperty("aud")[0].GetString() : id.GetProperty("aud").GetString());
        Assert.Equal("nonce-47231", id.GetProperty("nonce").GetString());
        Assert.InRange(id.GetProperty("auth_time").GetInt64(), before - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // OidcClient took the profile from UserInfo and found the same subject there.
        Assert.Equal("Iris Ø", login.User.FindFirst("name")?.Value);
        Assert.Equal("iris@example.org", login.User.FindFirst("email")?.Value);

        // The validator is no rubber stamp: one changed character of the payload is refused.
        var parts = login.IdentityToken.Split('.');
        var forged = parts[0] + "." + (parts[1][0] == 'e' ? 'f' : 'e') + parts[1][1..] + "." + parts[2];
        Assert.True((await validator.ValidateAsync(forged, client.Options)).IsError);

        var info = await client.GetUserInfoAsync(login.AccessToken);
        Assert.False(info.IsError, info.Error);
        Assert.Equal(id.GetProperty("sub").GetString(), info.Claims.Single(c => c.Type == "sub").Value);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await Me(http, server, login.AccessToken)).Status);

        var renewed = await client.RefreshTokenAsync(login.RefreshToken);
        Assert.False(renewed.IsError, renewed.Error);
        Assert.NotEqual(login.RefreshToken, renewed.RefreshToken);
        Assert.NotEqual(login.AccessToken, renewed.AccessToken);

        var disco = await http.GetDiscoveryDocumentAsync(issuer);
        Assert.False(disco.IsError, disco.Error);
        var revoked = await http.RevokeTokenAsync(new TokenRevocationRequest
        {
            Address = disco.RevocationEndpoint, ClientId = ClientId, Token = renewed.RefreshToken, TokenTypeHint = "refresh_token",
        });
        Assert.False(revoked.IsError, revoked.Error);
        Assert.True((await client.RefreshTokenAsync(renewed.RefreshToken)).IsError);
        Assert.True((await client.GetUserInfoAsync(renewed.AccessToken)).IsError);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, server, renewed.AccessToken)).Status);

        // A second sign-in (the session stands, the player consents again); its access token revoked alone.
        var again = await client.LoginAsync();
        Assert.False(again.IsError, again.Error);
        Assert.Equal(id.GetProperty("sub").GetString(), again.User.FindFirst("sub")?.Value);
        await http.RevokeTokenAsync(new TokenRevocationRequest
        {
            Address = disco.RevocationEndpoint, ClientId = ClientId, Token = again.AccessToken, TokenTypeHint = "access_token",
        });
        Assert.True((await client.GetUserInfoAsync(again.AccessToken)).IsError);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, server, again.AccessToken)).Status);

        // Sign-out at the provider with the ID token as hint: straight back to the client, and the session is gone.
        var logout = await client.LogoutAsync(new LogoutRequest { IdTokenHint = again.IdentityToken });
        Assert.False(logout.IsError, logout.Error);
        var (page, _) = await browser.Browser.OpenAsync(AuthorizeUri(server, redirect, Challenge(NewVerifier())));
        Assert.Equal("/account/signin", page!.Url.AbsolutePath);
    }
}
