using Microsoft.Playwright;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>The server and one headless chromium (the distribution's) for the page tests.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public const string Chromium = "/usr/bin/chromium";
    IPlaywright? _playwright;

    public ProviderServer Server { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;
    internal MailCatcher Mail { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Assert.True(File.Exists(Chromium), "chromium is missing: run tools/setup.sh");
        Mail = MailCatcher.Start();
        Server = await ProviderServer.StartAsync(null, Mail.Settings);
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true });
    }

    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.CloseAsync();
        _playwright?.Dispose();
        if (Server != null) await Server.DisposeAsync();
        if (Mail != null) await Mail.DisposeAsync();
    }
}
