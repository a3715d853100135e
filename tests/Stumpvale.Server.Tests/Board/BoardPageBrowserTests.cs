using Microsoft.Playwright;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>The public board page in a real browser: names shown as text, live rows, no addresses.</summary>
[Trait("Tier", "Server")]
public sealed class BoardPageBrowserTests
{
    [Fact]
    public async Task PublicPage_ShowsMarkupAsText_FollowsChangesLive_AndShowsNoEmail()
    {
        await using var server = await TestServer.Start();
        await server.Store.CompareAndSetAsync("FBLeaders", 0,
            """{"0":{"score":5,"name":"<img src=x onerror=alert(1)>","email":"x@example.org","id":"x"},"1":{"score":9,"name":"Zoë Ελένη Жанна","email":"y@example.org","id":"y"}}""",
            null, null, default);
        await using var chromium = await BoardBrowser.Launch();
        var page = await chromium.Browser.NewPageAsync();
        var dialogs = 0;
        page.Dialog += (_, d) => { dialogs++; _ = d.DismissAsync(); };
        var errors = new List<string>();
        page.PageError += (_, e) => errors.Add(e);

        await page.GotoAsync(new Uri(server.Url, "board").ToString());
        await page.WaitForFunctionAsync("() => document.body.dataset.version === '1'");

        var rows = page.Locator("#rows tr");
        Assert.Equal(2, await rows.CountAsync());
        Assert.Equal(["1", "Zoë Ελένη Жанна", "9"], await rows.Nth(0).Locator("td").AllInnerTextsAsync());
        Assert.Equal("<img src=x onerror=alert(1)>", await rows.Nth(1).Locator("td").Nth(1).InnerTextAsync());
        Assert.Equal(0, await page.Locator("#rows img").CountAsync());

        // A write elsewhere arrives through the event stream.
        await server.Store.CompareAndSetAsync("FBLeaders", 1,
            """{"0":{"score":5,"name":"<img src=x onerror=alert(1)>","email":"x@example.org","id":"x"},"1":{"score":9,"name":"Zoë Ελένη Жанна","email":"y@example.org","id":"y"},"2":{"score":70,"name":"New & bold","email":"z@example.org","id":"z"}}""",
            null, null, default);
        await page.WaitForFunctionAsync("() => document.body.dataset.version === '2'");
        Assert.Equal(["1", "New & bold", "70"], await page.Locator("#rows tr").Nth(0).Locator("td").AllInnerTextsAsync());
        Assert.Equal(3, await page.Locator("#rows tr").CountAsync());

        Assert.DoesNotContain("@example.org", await page.ContentAsync());
        Assert.Equal(0, dialogs);
        Assert.Empty(errors);
    }
}
