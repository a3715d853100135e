using Microsoft.Playwright;
using Stumpvale.Server.Board;
using Stumpvale.Server.Tests.Pages;
using Xunit;

namespace Stumpvale.Server.Tests.Board;

/// <summary>
/// The public board page in a real browser: names shown as text, live rows, no addresses; the All time and Today
/// tabs and their keys; the signed-in player's own row, and their place when it is past the top 100.
/// </summary>
[Trait("Tier", "Server")]
public sealed class BoardPageBrowserTests(PagesFixture fx) : IClassFixture<PagesFixture>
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
        page.SetDefaultTimeout(BrowserPatience.Milliseconds);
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

    static string Board(params (long Score, string Name, string Id)[] records) =>
        "{" + string.Join(",", records.Select((r, i) => $"\"{i}\":{{\"score\":{r.Score},\"name\":\"{r.Name}\",\"email\":\"{r.Id}@example.org\",\"id\":\"{r.Id}\"}}")) + "}";

    static Task Live(IPage page) => page.WaitForFunctionAsync("() => document.getElementById('status').textContent === 'Live'");

    static Task<string[]> Cells(ILocator row) => row.Locator("td").EvaluateAllAsync<string[]>("cells => cells.map(c => c.textContent)");

    [Fact]
    public async Task TheTabs_AreATablistTheKeysMoveThrough_AndTodayIsTheBoardOfTheUtcDay()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.Start(clock: clock);
        await server.Store.CompareAndSetAsync("FBLeaders", 0, Board((70, "All-time star", "a")), null, null, default);
        await server.Store.CompareAndSetAsync("DailyLeaders_2026-03-14", 0, Board((12, "Early bird", "t"), (30, "Top today", "u")), null, null, default);
        await server.Store.CompareAndSetAsync("DailyLeaders_2026-03-13", 0, Board((99, "Yesterday's best", "y")), null, null, default);
        await using var chromium = await BoardBrowser.Launch();
        var page = await chromium.Browser.NewPageAsync();
        page.SetDefaultTimeout(BrowserPatience.Milliseconds);
        await page.GotoAsync(new Uri(server.Url, "board").ToString());
        await Live(page);

        Assert.Equal(2, await page.Locator("[role=tablist] [role=tab]").CountAsync());
        async Task Selected(string open, string closed)
        {
            Assert.Equal("true", await page.GetAttributeAsync("#tab-" + open, "aria-selected"));
            Assert.Equal("0", await page.GetAttributeAsync("#tab-" + open, "tabindex"));
            Assert.Equal("false", await page.GetAttributeAsync("#tab-" + closed, "aria-selected"));
            Assert.Equal("-1", await page.GetAttributeAsync("#tab-" + closed, "tabindex"));
            Assert.True(await page.IsVisibleAsync("#panel-" + open));
            Assert.False(await page.IsVisibleAsync("#panel-" + closed));
        }
        async Task Focused(string id) => Assert.Equal(id, await page.EvaluateAsync<string>("() => document.activeElement.id"));

        await Selected("all", "today");
        Assert.Equal(["1", "All-time star", "70"], await Cells(page.Locator("#rows tr").First));

        // Arrows, Home and End move the focus along the tabs and open the one they reach.
        await page.FocusAsync("#tab-all");
        await page.Keyboard.PressAsync("ArrowRight");
        await Focused("tab-today");
        await Selected("today", "all");
        Assert.EndsWith("/board?tab=today", page.Url);
        Assert.Equal(2, await page.Locator("#rows-today tr").CountAsync());
        Assert.Equal(["1", "Top today", "30"], await Cells(page.Locator("#rows-today tr").First));
        Assert.Contains("Saturday 14 March 2026", await page.InnerTextAsync("#panel-today"));
        Assert.DoesNotContain("Yesterday's best", await page.ContentAsync());
        foreach (var (key, open, closed) in new[] { ("ArrowRight", "all", "today"), ("End", "today", "all"), ("Home", "all", "today"), ("ArrowLeft", "today", "all") })
        {
            await page.Keyboard.PressAsync(key);
            await Focused("tab-" + open);
            await Selected(open, closed);
        }
        // Tab leaves the tab list for the open panel.
        await page.Keyboard.PressAsync("Tab");
        await Focused("panel-today");

        // A click opens a tab; the address of the Today tab opens on it.
        await page.ClickAsync("#tab-all");
        await Selected("all", "today");
        Assert.EndsWith("/board", page.Url);
        await page.GotoAsync(new Uri(server.Url, "board?tab=today").ToString());
        await Live(page);
        await Selected("today", "all");

        // The day's board follows its writes live, as the all-time one does.
        await server.Store.CompareAndSetAsync("DailyLeaders_2026-03-14", 1, Board((12, "Early bird", "t"), (30, "Top today", "u"), (45, "Late surge", "v")), null, null, default);
        await page.WaitForFunctionAsync("() => document.body.dataset.todayVersion === '2'");
        Assert.Equal(["1", "Late surge", "45"], await Cells(page.Locator("#rows-today tr").First));
    }

    [Fact]
    public async Task TheSignedInPlayersOwnRow_IsMarkedOnBothBoards_AndOnlyForThem()
    {
        var page = await fx.NewPage();
        var id = await fx.SignUp(page, "Rosa <b>", fx.NewEmail("rosa"));
        await fx.SetBoard(BoardRules.LeaderboardKey, [(900, "Ann", "p1"), (700, "Rosa <b>", id), (500, "Bo", "p2")]);
        await page.GotoAsync(fx.Server.At("/board").AbsoluteUri);
        await Live(page);

        var own = page.Locator("#rows tr.own");
        Assert.Equal(1, await own.CountAsync());
        Assert.Equal(["2", "Rosa <b> You", "700"], await Cells(own));
        Assert.Equal(2, await page.Locator("#rows tr:not(.own)").CountAsync());
        Assert.Equal(0, await page.Locator("#rows b").CountAsync());

        // Not on the day's board yet; a write puts them there and the page marks the row as it arrives.
        await page.ClickAsync("#tab-today");
        Assert.True(await page.IsVisibleAsync("#missing-today"));
        await fx.SetBoard(await PagesFixture.TodayKey(page), [(40, "Rosa <b>", id), (60, "Cy", "p3")]);
        await page.WaitForSelectorAsync("#rows-today tr.own");
        Assert.Equal(["2", "Rosa <b> You", "40"], await Cells(page.Locator("#rows-today tr.own")));
        Assert.False(await page.IsVisibleAsync("#missing-today"));

        // Another visitor, not signed in, has no own row and no player on the page.
        var other = await fx.NewPage();
        await other.GotoAsync(fx.Server.At("/board").AbsoluteUri);
        await Live(other);
        Assert.Equal(0, await other.Locator("tr.own").CountAsync());
        Assert.Null(await other.GetAttributeAsync("#main", "data-player"));
        Assert.Contains("Sign in to see your own place", await other.InnerTextAsync("#panel-all"));
        await page.Context.CloseAsync();
        await other.Context.CloseAsync();
    }

    [Fact]
    public async Task APlayerPastTheTop100_SeesTheirPlaceAndTotalUnderIt_UntilTheyEnterIt()
    {
        var page = await fx.NewPage();
        var id = await fx.SignUp(page, "Sami", fx.NewEmail("sami"));
        var top = Enumerable.Range(0, BoardPage.Rows).Select(i => (Score: 1000L + i, Name: "Player " + i, Id: "top" + i)).ToList();
        await fx.SetBoard(BoardRules.LeaderboardKey, top);
        foreach (var (score, _, player) in top) await fx.Store.RecordBestAsync(player, score, default);
        // Thirty more players below the board but above Sami.
        for (int i = 0; i < 30; i++) await fx.Store.RecordBestAsync("mid" + i, 600 + i, default);
        await fx.Store.RecordBestAsync(id, 500, default);
        await page.GotoAsync(fx.Server.At("/board").AbsoluteUri);
        await Live(page);

        Assert.Equal(BoardPage.Rows, await page.Locator("#rows tr").CountAsync());
        Assert.Equal(0, await page.Locator("#rows tr.own").CountAsync());
        Assert.True(await page.IsVisibleAsync("#yours-all"));
        Assert.Contains("among 131 players", await page.InnerTextAsync("#yours-all th"));
        Assert.Equal(["131", "Sami You", "500"], await Cells(page.Locator("#yours-all tr.own")));

        // One link away at the top of the list, on a phone's screen.
        Assert.Equal("Your place: 131, with 500 points", await page.InnerTextAsync("#jump-all a"));
        await page.ClickAsync("#jump-all a");
        await page.WaitForFunctionAsync("() => { const r = document.querySelector('#yours-all tr.own').getBoundingClientRect(); return r.top >= 0 && r.bottom <= window.innerHeight; }");

        // A total that enters the board: the list marks the row, the place under it goes.
        await fx.SetBoard(BoardRules.LeaderboardKey, [.. top.Skip(1), (5000, "Sami", id)]);
        await page.WaitForSelectorAsync("#rows tr.own");
        Assert.Equal(["1", "Sami You", "5000"], await Cells(page.Locator("#rows tr.own")));
        Assert.False(await page.IsVisibleAsync("#yours-all"));
        Assert.False(await page.IsVisibleAsync("#jump-all"));
        await page.Context.CloseAsync();
    }

    [Fact]
    public async Task WithTheBoardStoreAway_ThePageSaysSo_With503()
    {
        // Redis named but not running, and the server told to start without it: every read of the store fails.
        await using var server = await TestServer.Start($"127.0.0.1:{LoopbackPorts.Free()}", null, null, "--Board:StartWithoutStore=true");
        using var http = new HttpClient();
        var res = await http.GetAsync(new Uri(server.Url, "board"));
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, res.StatusCode);
        var html = await res.Content.ReadAsStringAsync();
        Assert.Contains("The board cannot be reached just now", html);
        Assert.Contains("/site/site.css", html);
    }
}
