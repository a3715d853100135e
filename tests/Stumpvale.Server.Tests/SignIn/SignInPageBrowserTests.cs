using Microsoft.Playwright;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>The server and one headless chromium (the distribution's) for the page tests.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public const string Chromium = "/usr/bin/chromium";
    IPlaywright? _playwright;

    public ProviderServer Server { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Assert.True(File.Exists(Chromium), "chromium is missing: run tools/setup.sh");
        Server = await ProviderServer.StartAsync();
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true });
    }

    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.CloseAsync();
        _playwright?.Dispose();
        if (Server != null) await Server.DisposeAsync();
    }
}

/// <summary>The sign-in page in a real browser, opened by the game's client as the system browser would be.</summary>
[Trait("Tier", "Server")]
public class SignInPageBrowserTests(BrowserFixture fx) : IClassFixture<BrowserFixture>
{
    const string Password = "browser password 1";

    /// <summary>Starts a login whose "system browser" is a fresh page; <paramref name="player"/> acts on the provider's page.</summary>
    async Task<(LoginResult Result, IPage Page, OidcSocialLogin Login)> LogIn(Func<IPage, Task> player)
    {
        var context = await fx.Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 400, Height = 900 } });
        var page = await context.NewPageAsync();
        var opened = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var login = new OidcSocialLogin(new OidcSignInOptions { Authority = fx.Server.BaseUri, LoginTimeout = TimeSpan.FromSeconds(30) },
            url => opened.TrySetResult(url), dispatch: a => a());
        login.Init(() => { }, _ => { });
        var done = new TaskCompletionSource<LoginResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        login.LogInWithReadPermissions(["public_profile", "email"], r => done.SetResult(r));
        await page.GotoAsync(await opened.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        await player(page);
        var result = await done.Task.WaitAsync(TimeSpan.FromSeconds(40));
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
        Assert.Equal(0, await page.Locator("img").CountAsync());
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
}
