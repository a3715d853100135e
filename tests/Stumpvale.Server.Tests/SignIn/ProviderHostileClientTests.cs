using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Xunit;
using static Stumpvale.Server.Tests.SignIn.ProviderCalls;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// The provider against a hostile client or a hostile page on the player's computer: one test per fault, from the
/// wire only (consent, prompt and max_age, loopback spellings, PKCE shapes, revocation, renewal reuse, the standard
/// endpoints and the error pages).
/// </summary>
[Trait("Tier", "Server")]
public class ProviderHostileClientTests
{
    const string Redirect = "http://127.0.0.1:43110/";

    /// <summary>Where an authorization request ended: a code or error for the client, the consent page or the sign-in page.</summary>
    static string Outcome((ScriptedBrowser.Page? Page, Uri? Game) step)
    {
        if (step.Game != null)
            return Query(step.Game, "error") is { } e ? "error:" + e : Query(step.Game, "code") != null ? "code" : "game:" + step.Game;
        var page = step.Page!;
        if (ScriptedBrowser.IsConsent(page)) return "consent";
        if (page.Url.AbsolutePath == "/account/signin") return "signin";
        foreach (var code in new[] { "invalid_request", "consent_required", "login_required", "interaction_required" })
            if (page.Html.Contains(code, StringComparison.Ordinal)) return "page:" + code;
        return "page:" + (int)page.Status;
    }

    [Fact]
    public async Task ASession_GivesNoCode_UntilThePlayerAllowsIt_OnAPageNamingTheAppAndWhatItGets()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s, "<i>Dee</i>", "dee@example.org");
        var step = await b.OpenAsync(AuthorizeUri(s, Redirect, Challenge(NewVerifier())));
        Assert.Null(step.GameRedirect);
        var page = step.Page!;
        Assert.True(ScriptedBrowser.IsConsent(page));
        Assert.Equal(HttpStatusCode.OK, page.Status);
        foreach (var text in new[] { "Stumpvale", "&lt;i&gt;Dee&lt;/i&gt;", "display name", "dee@example.org", "staying signed in", "port 43110" })
            Assert.Contains(text, page.Html);
        Assert.DoesNotContain("<i>Dee", page.Html);
        Assert.Contains("__csrf", page.Html);
        Assert.Equal("DENY", page.Headers!["X-Frame-Options"]);
        Assert.Contains("frame-ancestors 'none'", page.Headers["Content-Security-Policy"]);
        Assert.Equal("no-store", page.Headers["Cache-Control"]);

        // Without the e-mail and renewal scopes the page does not list them.
        var narrow = await b.OpenAsync(AuthorizeUri(s, Redirect, Challenge(NewVerifier()), "openid profile"));
        Assert.DoesNotContain("dee@example.org", narrow.Page!.Html);
        Assert.DoesNotContain("staying signed in", narrow.Page.Html);

        var (_, game) = await b.ConsentAsync(step);
        Assert.NotNull(Query(game, "code"));
        Assert.Equal("s1", Query(game, "state"));
    }

    [Fact]
    public async Task TheConsent_CannotBeGivenByAnotherPage_NorReusedForAnotherRequest()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        var theirs = Challenge(NewVerifier());
        var (consent, _) = await b.OpenAsync(AuthorizeUri(s, Redirect, Challenge(NewVerifier())));
        var real = ScriptedBrowser.HiddenFields(consent!, "/connect/authorize");
        string Field(string n) => real.Single(p => p.Key == n).Value;

        // A page's own form: the request's parameters and "allow", without the page's token or ticket, or with them
        // and a parameter changed (its own challenge, its own port), or by GET.
        var plain = AuthorizeUri(s, Redirect, theirs).Query.TrimStart('?').Split('&')
            .Select(p => p.Split('=')).Select(p => new KeyValuePair<string, string>(Uri.UnescapeDataString(p[0]), Uri.UnescapeDataString(p[1]))).ToList();
        var forged = new List<(string Case, HttpMethod Method, List<KeyValuePair<string, string>> Form)>
        {
            ("no token, no ticket", HttpMethod.Post, [.. plain, new("stumpvale_consent", "allow")]),
            ("token, no ticket", HttpMethod.Post, [.. plain, new("__csrf", Field("__csrf")), new("stumpvale_consent", "allow")]),
            ("another challenge", HttpMethod.Post, [.. real.Where(p => p.Key != "code_challenge"), new("code_challenge", theirs), new("stumpvale_consent", "allow")]),
            ("another port", HttpMethod.Post, [.. real.Where(p => p.Key != "redirect_uri"), new("redirect_uri", "http://127.0.0.1:43999/"), new("stumpvale_consent", "allow")]),
            ("no token", HttpMethod.Post, [.. real.Where(p => p.Key != "__csrf"), new("stumpvale_consent", "allow")]),
            ("by GET", HttpMethod.Get, [.. real, new("stumpvale_consent", "allow")]),
        };
        foreach (var (name, method, form) in forged)
        {
            var step = method == HttpMethod.Get
                ? await b.OpenAsync(s.At("/connect/authorize" + QueryString.Create(form.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value))).ToUriComponent()))
                : await b.OpenAsync(s.At("/connect/authorize"), HttpMethod.Post, new FormUrlEncodedContent(form));
            Assert.True(Query(step.GameRedirect, "code") == null, name + " gave a code");
            Assert.True(step.Page is { Status: HttpStatusCode.BadRequest }, name + ": " + Outcome(step));
        }

        // The real form still works once the forgeries are refused.
        var (_, game) = await b.ConsentAsync((consent, null));
        Assert.NotNull(Query(game, "code"));
    }

    [Fact]
    public async Task Denying_AnswersAccessDenied_ToTheClient()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        var step = await b.ConsentAsync(await b.OpenAsync(AuthorizeUri(s, Redirect, Challenge(NewVerifier()))), allow: false);
        Assert.Equal("error:access_denied", Outcome(step));
        Assert.Equal("s1", Query(step.GameRedirect, "state"));
    }

    [Fact]
    public async Task PromptAndMaxAge_AreHonoured()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        using var nobody = new ScriptedBrowser(s.BaseUri);
        // The session is more than a second old for max_age=0.
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        foreach (var (signedIn, parameters, expected) in new (bool, (string, string)[], string)[]
        {
            (true, [], "consent"),
            (true, [("prompt", "consent")], "consent"),
            (true, [("prompt", "none")], "error:consent_required"),
            (false, [("prompt", "none")], "error:login_required"),
            (true, [("prompt", "none"), ("max_age", "0")], "error:login_required"),
            (true, [("prompt", "login")], "signin"),
            (true, [("prompt", "login consent")], "signin"),
            (true, [("max_age", "0")], "signin"),
            (true, [("max_age", "3600")], "consent"),
            (false, [], "signin"),
            (true, [("prompt", "select_account")], "error:invalid_request"),
            (true, [("prompt", "none login")], "error:invalid_request"),
        })
        {
            var who = signedIn ? b : nobody;
            var outcome = Outcome(await who.OpenAsync(AuthorizeUri(s, Redirect, Challenge(NewVerifier()), more: parameters)));
            // A refused prompt is told to the client, or on the provider's page when it comes before the redirect is trusted.
            if (expected == "error:invalid_request" && outcome == "page:invalid_request") outcome = expected;
            Assert.True(expected == outcome, $"{string.Join('&', parameters.Select(p => p.Item1 + "=" + p.Item2))} (signed in: {signedIn}): {outcome}, not {expected}");
        }
    }

    [Fact]
    public async Task PromptLogin_AsksForThePassword_AndTheIdTokenTellsWhen()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        using var http = new HttpClient();
        var first = await GetTokens(s, b, http, more: [("nonce", "n-first")]);
        long signedUpAt = Payload(first.Identity!).GetProperty("auth_time").GetInt64();
        Assert.InRange(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - signedUpAt, 0, 60);
        Assert.Equal("n-first", Payload(first.Identity!).GetProperty("nonce").GetString());

        await Task.Delay(TimeSpan.FromSeconds(1.2));
        var verifier = NewVerifier();
        var (signIn, game) = await b.OpenAsync(AuthorizeUri(s, Redirect, Challenge(verifier), more: [("prompt", "login"), ("nonce", "n-again")]));
        Assert.Null(game);
        Assert.Equal("/account/signin", signIn!.Url.AbsolutePath);
        var (_, back) = await b.ConsentAsync(await b.SubmitAsync(signIn, "/account/signin", ("email", "dee@example.org"), ("password", Password), ("action", "signin")));
        using var res = await Exchange(http, s, Query(back, "code")!, Redirect, verifier);
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        var idToken = Payload(doc.RootElement.GetProperty("id_token").GetString()!);
        Assert.True(idToken.GetProperty("auth_time").GetInt64() > signedUpAt);
        Assert.Equal("n-again", idToken.GetProperty("nonce").GetString());

        // A renewal keeps the time of the sign-in, not of the renewal.
        var renewed = await Refresh(http, s, doc.RootElement.GetProperty("refresh_token").GetString()!);
        Assert.Equal(idToken.GetProperty("auth_time").GetInt64(), Payload(renewed!.Identity!).GetProperty("auth_time").GetInt64());
    }

    [Fact]
    public async Task LoopbackRedirects_AreTakenOnlyInTheirExactSpellings()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        var challenge = Challenge(NewVerifier());
        foreach (var ok in new[] { "http://127.0.0.1:50123/", "http://127.0.0.1/", "http://[::1]:50123/" })
            Assert.Contains(Outcome(await b.OpenAsync(AuthorizeUri(s, ok, challenge))), new[] { "consent", "code" });

        var taken = new List<string>();
        foreach (var spelling in new[]
        {
            "HTTP://127.0.0.1:50123/", "http://127.0.0.1:50123", "http://127.1:50123/", "http://0x7f.0.0.1:50123/", "http://0177.0.0.1:50123/",
            "http://2130706433:50123/", "http://127.0.0.01:50123/", "http://[::ffff:127.0.0.1]:50123/", "http://[0:0:0:0:0:0:0:1]:50123/",
            "http://[::0001]:50123/", "http://127.0.0.1.:50123/", "http://localhost:50123/", "http://LOCALHOST:50123/", "http://user@127.0.0.1:50123/",
            "http://127.0.0.1:50123@127.0.0.1:50124/", "http://127.0.0.%31:50123/", "http://127.0.0.1:050123/", "http://127.0.0.1:50123/./",
            "http://127.0.0.1:50123/%2e/", "http://127.0.0.1:50123/?", "http://127.0.0.1:50123/#", "http://[::1%25lo]:50123/", "http://127.0.0.2:50123/",
        })
        {
            var step = await b.OpenAsync(AuthorizeUri(s, spelling, challenge));
            if (step.GameRedirect != null || step.Page!.Status != HttpStatusCode.BadRequest) taken.Add(spelling + " -> " + Outcome(step));
        }
        Assert.True(taken.Count == 0, "taken: " + string.Join("; ", taken));
    }

    [Fact]
    public async Task PkceValues_OfTheWrongShape_AreRefused()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        using var http = new HttpClient();
        var good = Challenge(NewVerifier());
        foreach (var challenge in new[] { good[..42], good + "A", good[..42] + "=", good[..42] + "+", good[..42] + ".", new string('A', 128), "" })
        {
            var outcome = Outcome(await b.OpenAsync(AuthorizeUri(s, Redirect, challenge)));
            Assert.True(outcome is "error:invalid_request" or "page:invalid_request", $"challenge '{challenge}': {outcome}");
        }

        // Verifiers whose hash is a well-formed challenge, but that are not 43-128 unreserved characters.
        foreach (var verifier in new[] { new string('a', 42), new string('a', 129), new string('a', 42) + "!", new string('a', 42) + " " })
        {
            var code = await Code(s, b, verifier);
            using var res = await Exchange(http, s, code, Redirect, verifier);
            Assert.True(res.StatusCode == HttpStatusCode.BadRequest, $"verifier of {verifier.Length} characters: {res.StatusCode}");
        }
        foreach (var verifier in new[] { new string('a', 43), new string('~', 128) })
        {
            using var res = await Exchange(http, s, await Code(s, b, verifier), Redirect, verifier);
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        }
    }

    [Fact]
    public async Task Discovery_AdvertisesTheStandardEndpoints_AndOnlyThePromptValuesHonoured()
    {
        await using var s = await ProviderServer.StartAsync();
        using var http = new HttpClient();
        using var doc = JsonDocument.Parse(await http.GetStringAsync(s.At("/.well-known/openid-configuration")));
        var root = doc.RootElement;
        string At(string path) => s.At(path).AbsoluteUri;
        Assert.Equal(At("connect/userinfo"), root.GetProperty("userinfo_endpoint").GetString());
        Assert.Equal(At("connect/revoke"), root.GetProperty("revocation_endpoint").GetString());
        Assert.Equal(At("connect/endsession"), root.GetProperty("end_session_endpoint").GetString());
        Assert.Equal(["consent", "login", "none"], root.GetProperty("prompt_values_supported").EnumerateArray().Select(e => e.GetString()).Order());
        Assert.Equal(["S256"], root.GetProperty("code_challenge_methods_supported").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task UserInfo_AnswersForTheTokensScopes_BesideMe()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s, "Eve & co");
        using var http = new HttpClient();
        var all = await GetTokens(s, b, http);
        var (status, body) = await Get(http, s.At("/connect/userinfo"), all.Access);
        Assert.Equal(HttpStatusCode.OK, status);
        using (var doc = JsonDocument.Parse(body))
        {
            Assert.Equal(["email", "email_verified", "name", "sub"], doc.RootElement.EnumerateObject().Select(p => p.Name).Order());
            Assert.Equal("Eve & co", doc.RootElement.GetProperty("name").GetString());
            Assert.Equal(Payload(all.Identity!).GetProperty("sub").GetString(), doc.RootElement.GetProperty("sub").GetString());
        }
        var narrow = await GetTokens(s, b, http, "openid profile");
        using (var doc = JsonDocument.Parse((await Get(http, s.At("/connect/userinfo"), narrow.Access)).Body))
            Assert.Equal(["name", "sub"], doc.RootElement.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(http, s.At("/connect/userinfo"), null)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(http, s.At("/connect/userinfo"), "not-a-token")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Me(http, s, all.Access)).Status);
    }

    [Fact]
    public async Task ARevokedAccessToken_IsRefusedAtOnce_AndARevokedRenewalTokenEndsItsSignIn()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        using var http = new HttpClient();
        var one = await GetTokens(s, b, http);
        Assert.Equal(HttpStatusCode.OK, (await Me(http, s, one.Access)).Status);
        Assert.Equal(HttpStatusCode.OK, await Revoke(http, s, one.Access, "access_token"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, s, one.Access)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(http, s.At("/connect/userinfo"), one.Access)).Status);
        // The access token alone: its sign-in renews still.
        Assert.NotNull(await Refresh(http, s, one.Refresh!));

        var two = await GetTokens(s, b, http);
        Assert.Equal(HttpStatusCode.OK, await Revoke(http, s, two.Refresh!, "refresh_token"));
        Assert.Null(await Refresh(http, s, two.Refresh!));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, s, two.Access)).Status);
    }

    [Fact]
    public async Task AReusedRenewalToken_RevokesItsWholeChain()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        using var http = new HttpClient();
        var first = await GetTokens(s, b, http);
        var second = await Refresh(http, s, first.Refresh!);
        Assert.NotNull(second);
        Assert.NotEqual(first.Refresh, second.Refresh);

        // The old one again, a second later (within what OpenIddict would allow by default): refused, and so is all of its chain.
        Assert.Null(await Refresh(http, s, first.Refresh!));
        Assert.Null(await Refresh(http, s, second.Refresh!));
        foreach (var access in new[] { first.Access, second.Access })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, s, access)).Status);

        // Another sign-in of the same account is not touched.
        var other = await GetTokens(s, b, http);
        Assert.Equal(HttpStatusCode.OK, (await Me(http, s, other.Access)).Status);
    }

    [Fact]
    public async Task TwoRenewalsWithOneTokenAtOnce_LeaveNoChainAlive()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        using var http = new HttpClient();
        for (int round = 0; round < 3; round++)
        {
            var tokens = await GetTokens(s, b, http);
            var both = await Task.WhenAll(Refresh(http, s, tokens.Refresh!), Refresh(http, s, tokens.Refresh!));
            Assert.True(both.Count(t => t != null) <= 1, "both renewals were granted");
            foreach (var t in both.Where(t => t != null))
            {
                Assert.Null(await Refresh(http, s, t!.Refresh!));
                Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, s, t.Access)).Status);
            }
            Assert.Equal(HttpStatusCode.Unauthorized, (await Me(http, s, tokens.Access)).Status);
        }
    }

    [Fact]
    public async Task SigningOut_ChecksTheReturnAddress_AsksWithoutAHint_AndEndsTheSession()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        using var http = new HttpClient();
        var tokens = await GetTokens(s, b, http);
        Uri EndSession(string back, string? hint = null) => s.At("/connect/endsession?" + (hint == null ? "" : "id_token_hint=" + hint + "&")
            + "client_id=stumpvale-desktop&state=bye&post_logout_redirect_uri=" + Uri.EscapeDataString(back));

        foreach (var bad in new[] { "http://evil.example/", "http://localhost:50123/", "http://127.1:50123/", "HTTP://127.0.0.1:50123/", "http://127.0.0.1:50123/other" })
        {
            var step = await b.OpenAsync(EndSession(bad, tokens.Identity));
            Assert.True(step.GameRedirect == null && step.Page!.Status == HttpStatusCode.BadRequest, bad + " was taken");
        }

        // Without a hint the player confirms; the confirmation is a form of the provider's own.
        var (confirm, none) = await b.OpenAsync(EndSession("http://127.0.0.1:50123/"));
        Assert.Null(none);
        Assert.Contains("Sign out?", confirm!.Html);
        // A link from elsewhere that says yes by itself is only asked again.
        var (asked, _) = await b.OpenAsync(new Uri(EndSession("http://127.0.0.1:50123/") + "&stumpvale_signout=yes"));
        Assert.Contains("Sign out?", asked!.Html);
        Assert.Equal("consent", Outcome(await b.OpenAsync(AuthorizeUri(s, Redirect, Challenge(NewVerifier())))));

        // With an ID token of the signed-in account: straight back to the client, signed out.
        var (_, back) = await b.OpenAsync(EndSession("http://127.0.0.1:50123/", tokens.Identity));
        Assert.Equal("http://127.0.0.1:50123/", back!.GetLeftPart(UriPartial.Path));
        Assert.Equal("bye", Query(back, "state"));
        Assert.Equal("signin", Outcome(await b.OpenAsync(AuthorizeUri(s, Redirect, Challenge(NewVerifier())))));
    }

    [Fact]
    public async Task ABadRequest_GetsAReadablePage_NotPlainTextOrAStackTrace()
    {
        await using var s = await ProviderServer.StartAsync();
        using var b = await SignedInBrowser(s);
        var cases = new[]
        {
            s.At("/connect/authorize?response_type=code&client_id=nobody&redirect_uri=http%3A%2F%2F127.0.0.1%3A5000%2F&scope=openid"),
            AuthorizeUri(s, "http://evil.example/", Challenge(NewVerifier())),
            s.At("/connect/authorize"),
            s.At("/connect/endsession?post_logout_redirect_uri=http%3A%2F%2Fevil.example%2F"),
        };
        foreach (var url in cases)
        {
            var (page, game) = await b.OpenAsync(url);
            Assert.Null(game);
            Assert.Equal(HttpStatusCode.BadRequest, page!.Status);
            Assert.StartsWith("text/html", page.Headers!["Content-Type"]);
            Assert.Contains("Sign-in cannot go on", page.Html);
            Assert.Contains("<code id=\"error-code\">", page.Html);
            Assert.DoesNotContain("Exception", page.Html);
            Assert.Equal("DENY", page.Headers["X-Frame-Options"]);
        }
    }
}
