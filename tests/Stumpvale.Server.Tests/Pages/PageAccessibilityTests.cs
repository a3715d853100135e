using Deque.AxeCore.Commons;
using Deque.AxeCore.Playwright;
using Microsoft.Playwright;
using Stumpvale.Server.Board;
using Stumpvale.Server.Tests.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.Pages;

/// <summary>
/// Every page a player or an operator sees, in each of its states, checked by axe against WCAG 2.1 A and AA at a
/// phone's size and a desktop's. With STUMPVALE_PAGE_SHOTS set to a folder, each is also saved there as a picture.
/// </summary>
[Trait("Tier", "Server")]
public sealed class PageAccessibilityTests(PagesFixture fx) : IClassFixture<PagesFixture>
{
    static readonly AxeRunOptions Wcag21AA = new() { RunOnly = RunOnlyOptions.Tags("wcag2a", "wcag2aa", "wcag21a", "wcag21aa") };

    const string GameRedirect = "http://127.0.0.1:43110/";

    /// <summary>Each case brings a fresh page to the state it names.</summary>
    static readonly Dictionary<string, Func<PagesFixture, IPage, Task>> Cases = new()
    {
        ["sign-in"] = (fx, p) => Open(fx, p, "/account/signin"),
        ["sign-in-wrong-password"] = async (fx, p) =>
        {
            await Open(fx, p, "/account/signin");
            await p.FillAsync("input[name=email]", "nobody@example.org");
            await p.FillAsync("input[name=password]", "not the password");
            await p.ClickAsync("button[value=signin]");
            await p.WaitForSelectorAsync(".problem");
        },
        ["sign-up"] = (fx, p) => Open(fx, p, "/account/signup"),
        ["sign-up-refused"] = async (fx, p) =>
        {
            await Open(fx, p, "/account/signup");
            await p.FillAsync("input[name=name]", "Ada");
            await p.FillAsync("input[name=email]", fx.NewEmail("ada"));
            await p.FillAsync("input[name=password]", "short");
            await p.ClickAsync("button[value=signup]");
            await p.WaitForSelectorAsync(".problem");
        },
        ["account-signed-out"] = (fx, p) => Open(fx, p, "/account"),
        ["account"] = async (fx, p) => await fx.SignUp(p, "Zoë <b>Ελένη</b>", fx.NewEmail("zoe")),
        ["consent"] = async (fx, p) =>
        {
            await fx.SignUp(p, "Wren", fx.NewEmail("wren"));
            await p.GotoAsync(ProviderCalls.AuthorizeUri(fx.Server, GameRedirect, ProviderCalls.Challenge(ProviderCalls.NewVerifier())).AbsoluteUri);
            await p.WaitForSelectorAsync("#consent-scopes");
        },
        ["provider-error"] = (fx, p) => p.GotoAsync(ProviderCalls.AuthorizeUri(fx.Server, "http://localhost:5000/", ProviderCalls.Challenge(ProviderCalls.NewVerifier())).AbsoluteUri),
        ["form-expired"] = async (fx, p) =>
        {
            // A form posted without the page's anti-forgery token.
            await Open(fx, p, "/account/signin");
            await p.EvaluateAsync("() => { const f = document.createElement('form'); f.method = 'post'; f.action = '/account/signin'; document.body.append(f); f.submit(); }");
            await p.WaitForSelectorAsync(".problem");
            Assert.Equal("This page has expired", await p.InnerTextAsync("h1"));
        },
        ["forgot"] = (fx, p) => Open(fx, p, "/account/forgot"),
        ["forgot-sent"] = async (fx, p) =>
        {
            await Open(fx, p, "/account/forgot");
            await p.FillAsync("input[name=email]", fx.NewEmail("someone"));
            await p.ClickAsync("button[value=send]");
            await p.WaitForSelectorAsync("#sent");
        },
        ["reset"] = (fx, p) => OpenResetLink(fx, p),
        ["reset-done"] = async (fx, p) =>
        {
            await OpenResetLink(fx, p);
            await p.FillAsync("input[name=password]", "a brand new password");
            await p.FillAsync("input[name=again]", "a brand new password");
            await p.ClickAsync("button[value=reset]");
            await p.WaitForSelectorAsync("#reset-done");
        },
        ["link-expired"] = (fx, p) => Open(fx, p, "/account/reset?token=not-a-link"),
        ["confirm"] = (fx, p) => OpenConfirmLink(fx, p),
        ["confirmed"] = async (fx, p) =>
        {
            await OpenConfirmLink(fx, p);
            await p.ClickAsync("button[value=confirm]");
            await p.WaitForSelectorAsync("#confirmed");
        },
        ["sign-out-asked"] = async (fx, p) =>
        {
            await fx.SignUp(p, "Quinn", fx.NewEmail("quinn"));
            await Open(fx, p, "/connect/endsession");
        },
        ["signed-out"] = (fx, p) => Open(fx, p, "/connect/endsession"),
        ["board"] = async (fx, p) =>
        {
            await fx.SetBoard(BoardRules.LeaderboardKey, Players(12));
            await OpenBoard(fx, p, "/board");
        },
        ["board-empty"] = async (fx, p) =>
        {
            await fx.SetBoard(BoardRules.LeaderboardKey, []);
            await OpenBoard(fx, p, "/board");
        },
        ["board-today"] = async (fx, p) =>
        {
            await fx.SetBoard(BoardPage.TodayKey(DateOnly.FromDateTime(DateTime.UtcNow)), Players(5));
            await OpenBoard(fx, p, "/board?tab=today");
        },
        ["board-own-row"] = async (fx, p) =>
        {
            var id = await fx.SignUp(p, "Rosa", fx.NewEmail("rosa"));
            await fx.SetBoard(BoardRules.LeaderboardKey, [.. Players(8), (555, "Rosa", id)]);
            await OpenBoard(fx, p, "/board");
            await p.WaitForSelectorAsync("#rows tr.own");
        },
        ["board-verified"] = async (fx, p) =>
        {
            // One player's total verified (a record behind it to download), the rest from before: not verified.
            var server = await fx.Verifying();
            var matches = server.Services.GetRequiredService<Stumpvale.Server.Matches.IMatchStore>();
            string id = new string('a', 63) + "1";
            await matches.AddAsync(new(id, "p3", 1, 1100, null, 7, DateTimeOffset.UtcNow, Stumpvale.Server.Matches.MatchState.Pending, null, null, [1]), default);
            await matches.SetVerdictAsync(id, Stumpvale.Server.Matches.MatchState.Verified, 1100, null, ["mode:1"], default);
            await PagesFixture.SetBoard(server.Services.GetRequiredService<IBoardStore>(), BoardRules.LeaderboardKey, Players(6));
            await p.GotoAsync(server.At("/board").AbsoluteUri);
            await p.EvaluateAsync("() => document.fonts.ready");
            await p.WaitForFunctionAsync("() => document.getElementById('status').textContent === 'Live'");
            await p.WaitForSelectorAsync("#rows a.watch");
            await p.WaitForSelectorAsync("#rows .unverified");
        },
        ["board-own-place"] = async (fx, p) =>
        {
            var id = await fx.SignUp(p, "Sami", fx.NewEmail("sami"));
            var top = Players(BoardPage.Rows).ToList();
            await fx.SetBoard(BoardRules.LeaderboardKey, top);
            foreach (var (score, _, player) in top) await fx.Store.RecordBestAsync(player, score, default);
            await fx.Store.RecordBestAsync(id, 42, default);
            await OpenBoard(fx, p, "/board");
            await p.WaitForSelectorAsync("#yours-all:not([hidden])");
        },
        ["moderation"] = async (fx, p) =>
        {
            await fx.SignUp(p, "Ops", PagesFixture.OperatorEmail);
            await fx.Server.ConfirmAddressAsync(PagesFixture.OperatorEmail);
            await fx.SetBoard(BoardRules.LeaderboardKey, Players(4));
            await Open(fx, p, "/moderation");
        },
        ["moderation-form-expired"] = async (fx, p) =>
        {
            await fx.SignUp(p, "Ops Two", PagesFixture.OtherOperatorEmail);
            await fx.Server.ConfirmAddressAsync(PagesFixture.OtherOperatorEmail);
            await Open(fx, p, "/moderation");
            await p.EvaluateAsync("() => { const f = document.createElement('form'); f.method = 'post'; f.action = '/moderation/remove'; document.body.append(f); f.submit(); }");
            await p.WaitForSelectorAsync(".problem");
            Assert.Equal("This page has expired", await p.InnerTextAsync("h1"));
        },
        ["moderation-refused"] = async (fx, p) =>
        {
            await fx.SignUp(p, "Not Ops", fx.NewEmail("notops"));
            await Open(fx, p, "/moderation");
        },
    };

    public static TheoryData<string> Names => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public async Task ThePage_HasNoWcag21AAViolations_AtAPhonesSizeAndADesktops(string name)
    {
        var page = await fx.NewPage();
        var errors = new List<string>();
        page.PageError += (_, e) => errors.Add(e);
        // The page's own answer may be a refusal (401, 422...); what it loads may not, nor may the policy block anything.
        page.Response += (_, r) => { if (r.Request.ResourceType != "document" && r.Status >= 400) errors.Add($"{r.Status} {r.Url}"); };
        page.RequestFailed += (_, r) => { if (r.ResourceType != "eventsource") errors.Add($"{r.Failure} {r.Url}"); };
        string? policy = null;
        page.Response += (_, r) => { if (r.Request.ResourceType == "document") policy = r.Headers.GetValueOrDefault("content-security-policy"); };
        page.Console += (_, m) => { if (m.Type == "error" && m.Text.Contains("Content Security Policy", StringComparison.Ordinal)) errors.Add(m.Text); };
        try
        {
            await Cases[name](fx, page);
            var problems = new List<string>();
            foreach (var (w, h) in PagesFixture.Sizes)
            {
                await page.SetViewportSizeAsync(w, h);
                var result = await page.RunAxe(Wcag21AA);
                problems.AddRange(result.Violations.Select(v =>
                    $"{w}x{h} {v.Id} ({v.Impact}): {v.Help}\n  " + string.Join("\n  ", v.Nodes.Select(n => n.Html))));
                // The page fits the width: nothing runs off its side.
                Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"), $"{name} is wider than {w} px");
                if (Environment.GetEnvironmentVariable("STUMPVALE_PAGE_SHOTS") is { Length: > 0 } dir)
                {
                    Directory.CreateDirectory(dir);
                    await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(dir, $"{name}-{w}x{h}.png"), FullPage = true });
                }
            }
            Assert.True(problems.Count == 0, $"{name}:\n" + string.Join("\n", problems));
            // A strict policy (nothing inline, nothing from elsewhere), under which the stylesheet still applied.
            Assert.NotNull(policy);
            Assert.Contains("default-src 'none'", policy);
            Assert.DoesNotContain("unsafe", policy);
            Assert.Equal("rgb(242, 177, 52)", await page.EvaluateAsync<string>("() => getComputedStyle(document.querySelector('h1')).color"));
            // The policy let the page's own stylesheet, fonts, mark and script load, and nothing else failed.
            Assert.Empty(errors);
            Assert.True(await page.EvaluateAsync<bool>("() => [...document.fonts].some(f => f.family.includes('Lato Black') && f.status === 'loaded')"),
                $"{name}: the display face did not load");
        }
        finally { await page.Context.CloseAsync(); }
    }

    static async Task Open(PagesFixture fx, IPage page, string path)
    {
        await page.GotoAsync(fx.Server.At(path).AbsoluteUri);
        await page.EvaluateAsync("() => document.fonts.ready");
    }

    static async Task OpenBoard(PagesFixture fx, IPage page, string path)
    {
        await Open(fx, page, path);
        await page.WaitForFunctionAsync("() => document.getElementById('status').textContent === 'Live'");
    }

    static IEnumerable<(long Score, string Name, string Id)> Players(int count)
    {
        string[] names = ["Ada", "Bilal", "Chen Wei", "Dara", "Élodie", "Farhan", "Gita", "Hana", "Ivo", "Jomo", "Kirra", "Léa Marguerite-Ferreira da Silva"];
        for (int i = 0; i < count; i++) yield return (1000 + 37 * i, names[i % names.Length] + (i >= names.Length ? " " + (i / names.Length + 1) : ""), "p" + i);
    }

    static async Task OpenResetLink(PagesFixture fx, IPage page)
    {
        var email = fx.NewEmail("reset");
        await fx.SignUp(page, "Rae", email);
        await Open(fx, page, "/account/forgot");
        await page.FillAsync("input[name=email]", email);
        await page.ClickAsync("button[value=send]");
        var link = MailCatcher.LinkTo(await fx.Mail.NextToAsync(email, "password"), "/account/reset");
        await page.GotoAsync(link.AbsoluteUri);
        await page.WaitForSelectorAsync("input[name=again]");
    }

    static async Task OpenConfirmLink(PagesFixture fx, IPage page)
    {
        var email = fx.NewEmail("confirm");
        await fx.SignUp(page, "Cai", email);
        var link = MailCatcher.LinkTo(await fx.Mail.NextToAsync(email, "Confirm"), "/account/confirm");
        await page.GotoAsync(link.AbsoluteUri);
        await page.WaitForSelectorAsync("button[value=confirm]");
    }
}
