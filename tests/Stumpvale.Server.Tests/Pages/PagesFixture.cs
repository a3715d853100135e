using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Microsoft.Playwright;
using Stumpvale.Server.Board;
using Stumpvale.Server.SignIn;
using Stumpvale.Server.Tests.Board;
using Stumpvale.Server.Tests.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.Pages;

/// <summary>The whole server (its mail caught, one operator named) and one headless chromium, for the page tests.</summary>
public sealed class PagesFixture : IAsyncLifetime
{
    /// <summary>Two operators: an address counts for one account only, so each case that needs one signs up its own.</summary>
    public const string OperatorEmail = "ops@example.org", OtherOperatorEmail = "ops2@example.org", UsageOperatorEmail = "ops3@example.org";
    public const string Password = "page tests password";
    /// <summary>A phone held upright, and a laptop's window.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(390, 844), (1280, 800)];

    BoardBrowser? _chromium;
    int _accounts;

    public ProviderServer Server { get; private set; } = null!;
    internal MailCatcher Mail { get; private set; } = null!;
    public IBrowser Browser => _chromium!.Browser;
    public IBoardStore Store => Server.Services.GetRequiredService<IBoardStore>();

    public async Task InitializeAsync()
    {
        Mail = MailCatcher.Start();
        Server = await ProviderServer.StartAsync(null, [.. Mail.Settings, $"--Moderation:Operators={OperatorEmail},{OtherOperatorEmail},{UsageOperatorEmail}"]);
        _chromium = await BoardBrowser.Launch();
    }

    ProviderServer? _verifying;

    /// <summary>A second server whose boards' records are held to verified matches, so that its pages show their marks and links.</summary>
    public async Task<ProviderServer> Verifying() =>
        _verifying ??= await ProviderServer.StartAsync(null, ["--Matches:CapTotals=true"]);

    public async Task DisposeAsync()
    {
        if (_verifying != null) await _verifying.DisposeAsync();
        if (_chromium != null) await _chromium.DisposeAsync();
        if (Server != null) await Server.DisposeAsync();
        if (Mail != null) await Mail.DisposeAsync();
    }

    /// <summary>A page in a browser context of its own (its own cookies), at the first size.</summary>
    public async Task<IPage> NewPage()
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = Sizes[0].Width, Height = Sizes[0].Height } });
        context.SetDefaultTimeout(BrowserPatience.Milliseconds);
        return await context.NewPageAsync();
    }

    /// <summary>An address no account of this server has yet.</summary>
    public string NewEmail(string who) => $"{who}{Interlocked.Increment(ref _accounts)}@example.org";

    /// <summary>Signs up on the page (its context keeps the account cookie); the new account's id.</summary>
    public async Task<string> SignUp(IPage page, string name, string email)
    {
        await page.GotoAsync(Server.At("/account/signup").AbsoluteUri);
        await page.FillAsync("input[name=name]", name);
        await page.FillAsync("input[name=email]", email);
        await page.FillAsync("input[name=password]", Password);
        await page.ClickAsync("button[value=signup]");
        await page.WaitForURLAsync(Server.At("/account").AbsoluteUri);
        await using var scope = Server.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<SignInDbContext>();
        var normalized = AccountRules.NormalizeEmail(email);
        var made = await db.Accounts.AsNoTracking().Where(a => a.NormalizedEmail == normalized).ToListAsync();
        return made.OrderByDescending(a => a.CreatedAt).First().Id;
    }

    /// <summary>Replaces a board with these records (score, name, id), in this order.</summary>
    public Task SetBoard(string key, IEnumerable<(long Score, string Name, string Id)> records) => SetBoard(Store, key, records);

    /// <summary>Replaces a board of <paramref name="store"/> with these records (score, name, id), in this order.</summary>
    public static async Task SetBoard(IBoardStore store, string key, IEnumerable<(long Score, string Name, string Id)> records)
    {
        var json = new JsonObject(records.Select((r, i) => KeyValuePair.Create(i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (JsonNode?)new JsonObject { ["score"] = r.Score, ["name"] = r.Name, ["email"] = r.Id + "@example.org", ["id"] = r.Id }))).ToJsonString();
        while (true)
        {
            var current = await store.ReadAsync(key, default);
            if ((await store.CompareAndSetAsync(key, current.Version, json, null, null, default)).Committed) return;
        }
    }

    /// <summary>The key of the day's board that the page shows (read off the page, so midnight cannot split a test).</summary>
    public static async Task<string> TodayKey(IPage page) => (await page.GetAttributeAsync("#panel-today", "data-key"))!;
}
