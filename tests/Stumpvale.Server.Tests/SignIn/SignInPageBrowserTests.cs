using Microsoft.Playwright;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>The sign-in page in a real browser, opened by the game's client as the system browser would be.</summary>
[Trait("Tier", "Server")]
public class SignInPageBrowserTests(BrowserFixture fx) : IClassFixture<BrowserFixture>
{
    const string Password = "browser password 1";

    /// <summary>
    /// Starts a login whose "system browser" is a fresh page; <paramref name="player"/> acts on the provider's page.
    /// The game waits 90 s by default: a long flow (sign-up, a mail, a reset, each password hashed) on a machine
    /// running every tier at once took more than 30, and the game's listener closed before the browser came back.
    /// </summary>
    async Task<(LoginResult Result, IPage Page, OidcSocialLogin Login)> LogIn(Func<IPage, Task> player, TimeSpan? timeout = null)
    {
        var context = await fx.Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 400, Height = 900 } });
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout(BrowserPatience.Milliseconds);
        var opened = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var login = new OidcSocialLogin(new OidcSignInOptions { Authority = fx.Server.BaseUri, LoginTimeout = timeout ?? TimeSpan.FromSeconds(90) },
            url => opened.TrySetResult(url), dispatch: a => a());
        login.Init(() => { }, _ => { });
        var done = new TaskCompletionSource<LoginResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        login.LogInWithReadPermissions(["public_profile", "email"], r => done.SetResult(r));
        await page.GotoAsync(await opened.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        await player(page);
        var result = await done.Task.WaitAsync((timeout ?? TimeSpan.FromSeconds(90)) + TimeSpan.FromSeconds(10));
        return (result, page, login);
    }

    static async Task<string> Name(OidcSocialLogin login)
    {
        var got = new TaskCompletionSource<GraphResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        login.GraphRequest("me?fields=id,name,email", HttpMethod.Get, r => got.SetResult(r));
        return (await got.Task.WaitAsync(TimeSpan.FromSeconds(20))).ResultDictionary!["name"];
    }

    [Fact]
    public async Task SigningUp_ComesBackToTheGame_AndTheAccountPageShowsTheNameAsText()
    {
        const string name = "<img src=x onerror=alert(1)> Zoë";
        var (result, page, login) = await LogIn(async p =>
        {
            await p.ClickAsync("#signup-link");
            await p.FillAsync("input[name=name]", name);
            await p.FillAsync("input[name=email]", "zoe@example.org");
            await p.FillAsync("input[name=password]", Password);
            await p.ClickAsync("button[value=signup]");
            await p.ClickAsync("button[value=allow]");
            await p.WaitForURLAsync("http://127.0.0.1:*/?*");
        });
        Assert.Equal(LoginStatus.Success, result.Status);
        Assert.Contains("Signed in", await page.InnerTextAsync("body"));
        Assert.Equal(name, await Name(login));

        await page.GotoAsync(fx.Server.At("/account").AbsoluteUri);
        Assert.Equal(name, await page.InnerTextAsync("#account-name"));
        // The page's own mark is in its header; the name, in the sheet, is text.
        Assert.Equal(0, await page.Locator("main img").CountAsync());
        login.Dispose();
    }

    [Fact]
    public async Task SigningIn_WithAWrongPasswordFirst_ThenTheRightOne()
    {
        var (made, _, first) = await LogIn(async p =>
        {
            await p.ClickAsync("#signup-link");
            await p.FillAsync("input[name=name]", "Yannick");
            await p.FillAsync("input[name=email]", "yannick@example.org");
            await p.FillAsync("input[name=password]", Password);
            await p.ClickAsync("button[value=signup]");
            await p.ClickAsync("button[value=allow]");
            await p.WaitForURLAsync("http://127.0.0.1:*/?*");
        });
        Assert.Equal(LoginStatus.Success, made.Status);
        first.Dispose();

        var (result, _, login) = await LogIn(async p =>
        {
            await p.FillAsync("input[name=email]", "yannick@example.org");
            await p.FillAsync("input[name=password]", "not the password");
            await p.ClickAsync("button[value=signin]");
            Assert.Contains("wrong", await p.InnerTextAsync(".problem"));
            await p.FillAsync("input[name=password]", Password);
            await p.ClickAsync("button[value=signin]");
            await p.ClickAsync("button[value=allow]");
            await p.WaitForURLAsync("http://127.0.0.1:*/?*");
        });
        Assert.Equal(LoginStatus.Success, result.Status);
        Assert.Equal("Yannick", await Name(login));
        login.Dispose();
    }

    [Fact]
    public async Task Cancelling_TellsTheGameTheLoginWasCancelled()
    {
        var (result, page, login) = await LogIn(async p =>
        {
            await p.ClickAsync("button[value=cancel]");
            await p.WaitForURLAsync("http://127.0.0.1:*/?*");
        });
        Assert.Equal(LoginStatus.Cancelled, result.Status);
        Assert.Contains("did not finish", await page.InnerTextAsync("body"));
        Assert.False(login.IsLoggedIn);
        login.Dispose();
    }

    [Fact]
    public async Task TheConsentPage_NamesTheAppAndWhatItGets_AndDenyingTellsTheGame()
    {
        var (result, page, login) = await LogIn(async p =>
        {
            await p.ClickAsync("#signup-link");
            await p.FillAsync("input[name=name]", "Wren");
            await p.FillAsync("input[name=email]", "wren@example.org");
            await p.FillAsync("input[name=password]", Password);
            await p.ClickAsync("button[value=signup]");
            Assert.Equal("Allow Stumpvale?", await p.InnerTextAsync("h1"));
            Assert.Equal("Wren", await p.InnerTextAsync("#consent-account"));
            var gets = await p.InnerTextAsync("#consent-scopes");
            foreach (var text in new[] { "display name, Wren", "e-mail address, wren@example.org" })
                Assert.Contains(text, gets);
            await p.ClickAsync("button[value=deny]");
            await p.WaitForURLAsync("http://127.0.0.1:*/?*");
        });
        Assert.Equal(LoginStatus.Cancelled, result.Status);
        Assert.Contains("access_denied", page.Url);
        Assert.False(login.IsLoggedIn);
        login.Dispose();
    }

    [Fact]
    public async Task ForgotPassword_MailsALink_WhosePageSetsTheNewPassword_ThenTheGameSignsInWithIt()
    {
        const string newPassword = "a brand new password";
        using (var b = new ScriptedBrowser(fx.Server.BaseUri))
            await AccountFlows.SignUp(b, fx.Server, "Rosa", "rosa@example.org", Password);

        var (result, page, login) = await LogIn(async p =>
        {
            var signIn = p.Url;
            await p.ClickAsync("#forgot-link");
            await p.FillAsync("input[name=email]", "rosa@example.org");
            await p.ClickAsync("button[value=send]");
            Assert.Contains("on its way", await p.InnerTextAsync("#sent"));

            var link = MailCatcher.LinkTo(await fx.Mail.NextToAsync("rosa@example.org", "password"), "/account/reset");
            await p.GotoAsync(link.AbsoluteUri);
            await p.FillAsync("input[name=password]", newPassword);
            await p.FillAsync("input[name=again]", newPassword + "x");
            await p.ClickAsync("button[value=reset]");
            Assert.Contains("differ", await p.InnerTextAsync(".problem"));
            await p.FillAsync("input[name=password]", newPassword);
            await p.FillAsync("input[name=again]", newPassword);
            await p.ClickAsync("button[value=reset]");
            Assert.Contains("new password is set", await p.InnerTextAsync("#reset-done"));

            // The link works once.
            await p.GotoAsync(link.AbsoluteUri);
            Assert.Contains("expired or was used already", await p.InnerTextAsync("#expired"));

            await p.GotoAsync(signIn);
            await p.FillAsync("input[name=email]", "rosa@example.org");
            await p.FillAsync("input[name=password]", newPassword);
            await p.ClickAsync("button[value=signin]");
            await p.ClickAsync("button[value=allow]");
            await p.WaitForURLAsync("http://127.0.0.1:*/?*");
        });
        Assert.Equal(LoginStatus.Success, result.Status);
        Assert.Equal("Rosa", await Name(login));
        login.Dispose();
    }

    [Fact]
    public async Task ARefusedRequest_AndAnExpiredConsent_ShowReadablePages()
    {
        var context = await fx.Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout(BrowserPatience.Milliseconds);
        var bad = await page.GotoAsync(fx.Server.At("/connect/authorize?response_type=code&client_id=stumpvale-desktop&scope=openid"
            + "&redirect_uri=http%3A%2F%2Flocalhost%3A5000%2F&code_challenge=" + new string('A', 43) + "&code_challenge_method=S256").AbsoluteUri);
        Assert.Equal(400, bad!.Status);
        Assert.Equal("Sign-in cannot go on", await page.InnerTextAsync("h1"));
        Assert.Contains("redirect_uri", await page.InnerTextAsync(".problem"));
        Assert.Equal("invalid_request", await page.InnerTextAsync("#error-code"));

        // The consent page left open while the anti-forgery cookie is gone (expired, or another page posting it).
        var (_, _, login) = await LogIn(async p =>
        {
            await p.ClickAsync("#signup-link");
            await p.FillAsync("input[name=name]", "Xan");
            await p.FillAsync("input[name=email]", "xan@example.org");
            await p.FillAsync("input[name=password]", Password);
            await p.ClickAsync("button[value=signup]");
            var cookies = await p.Context.CookiesAsync();
            await p.Context.ClearCookiesAsync();
            await p.Context.AddCookiesAsync(cookies.Where(c => c.Name != "stumpvale.antiforgery").Select(c => new Cookie
            {
                Name = c.Name, Value = c.Value, Domain = c.Domain, Path = c.Path, HttpOnly = c.HttpOnly, Secure = c.Secure, SameSite = c.SameSite,
            }));
            await p.ClickAsync("button[value=allow]");
            Assert.Equal("This page has expired", await p.InnerTextAsync("h1"));
            Assert.Contains("Nothing was shared", await p.InnerTextAsync(".problem"));
            Assert.DoesNotContain("127.0.0.1:", p.Url.Split('?')[0].Replace(fx.Server.BaseUri.Authority, ""));
            // The player gives up: the game's wait ends on its own.
        }, TimeSpan.FromSeconds(1));
        Assert.False(login.IsLoggedIn);
        login.Dispose();
        await context.CloseAsync();
    }

    [Fact]
    public async Task TheConfirmationLink_OpensAPageWhoseButtonConfirmsTheAddress()
    {
        var context = await fx.Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout(BrowserPatience.Milliseconds);
        await page.GotoAsync(fx.Server.At("/account/signup").AbsoluteUri);
        await page.FillAsync("input[name=name]", "Sami");
        await page.FillAsync("input[name=email]", "sami@example.org");
        await page.FillAsync("input[name=password]", Password);
        await page.ClickAsync("button[value=signup]");
        Assert.Contains("not confirmed yet", await page.InnerTextAsync("#email-state"));

        var link = MailCatcher.LinkTo(await fx.Mail.NextToAsync("sami@example.org", "Confirm"), "/account/confirm");
        await page.GotoAsync(link.AbsoluteUri);
        Assert.Contains("sami@example.org", await page.InnerTextAsync("main"));
        await page.ClickAsync("button[value=confirm]");
        Assert.Contains("now the confirmed address", await page.InnerTextAsync("#confirmed"));
        await page.GotoAsync(fx.Server.At("/account").AbsoluteUri);
        Assert.Contains("is confirmed", await page.InnerTextAsync("#email-state"));
        await context.CloseAsync();
    }
}
