using Microsoft.Playwright;

namespace Stumpvale.Server.Tests.Board;

/// <summary>The distribution's chromium under Playwright, headless; nothing is downloaded.</summary>
sealed class BoardBrowser : IAsyncDisposable
{
    public static readonly string[] Candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser"];

    readonly IPlaywright _playwright;
    public readonly IBrowser Browser;

    BoardBrowser(IPlaywright playwright, IBrowser browser) { _playwright = playwright; Browser = browser; }

    public static async Task<BoardBrowser> Launch()
    {
        var exe = Candidates.FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("chromium is not installed: run tools/setup.sh");
        var pw = await Playwright.CreateAsync();
        try
        {
            var browser = await pw.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = exe, Headless = true, Args = ["--no-sandbox"] });
            return new BoardBrowser(pw, browser);
        }
        catch
        {
            pw.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Browser.CloseAsync();
        _playwright.Dispose();
    }
}
