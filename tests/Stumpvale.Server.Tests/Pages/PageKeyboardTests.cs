using Microsoft.Playwright;
using Xunit;

namespace Stumpvale.Server.Tests.Pages;

/// <summary>The pages from the keyboard alone: every stop of Tab in order, each with a focus ring one can see.</summary>
[Trait("Tier", "Server")]
public sealed class PageKeyboardTests(PagesFixture fx) : IClassFixture<PagesFixture>
{
    /// <summary>The focused element as "what it is" and whether its focus ring shows (an outline of 2 px or more).</summary>
    const string Focus = """
        () => {
          const e = document.activeElement;
          const s = getComputedStyle(e);
          const what = e.name ? e.tagName.toLowerCase() + ":" + e.name + (e.value && e.tagName === "BUTTON" ? "=" + e.value : "") : e.textContent.trim();
          const box = e.getBoundingClientRect();
          const seen = s.outlineStyle !== "none" && parseFloat(s.outlineWidth) >= 2 && box.bottom > 0 && box.top < window.innerHeight;
          return what + (seen ? "" : " (no visible focus)");
        }
        """;

    [Fact]
    public async Task TheSignInPage_TabsThroughEveryControlInOrder_WithAVisibleFocus_AndEnterSubmits()
    {
        var page = await fx.NewPage();
        await page.GotoAsync(fx.Server.At("/account/signin").AbsoluteUri);
        var stops = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            await page.Keyboard.PressAsync("Tab");
            stops.Add(await page.EvaluateAsync<string>(Focus));
        }
        Assert.Equal([
            "Skip to the page", "Stumpvale", "Leaderboard", "Your account",
            "input:email", "input:password", "button:action=signin", "button:action=cancel",
            "Forgot password?", "Create an account"], stops);

        // The skip link lands on the page's own content.
        for (int i = 0; i < 9; i++) await page.Keyboard.PressAsync("Shift+Tab");
        Assert.Equal("Skip to the page", await page.EvaluateAsync<string>(Focus));
        await page.Keyboard.PressAsync("Enter");
        Assert.Equal("main", await page.EvaluateAsync<string>("() => document.activeElement.id"));

        // Typing and Enter in the password field sign in (here: the wrong password, told on the page).
        await page.FocusAsync("input[name=email]");
        await page.Keyboard.TypeAsync("nobody@example.org");
        await page.Keyboard.PressAsync("Tab");
        await page.Keyboard.TypeAsync("not the password");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForSelectorAsync(".problem");
        Assert.Contains("wrong", await page.InnerTextAsync(".problem"));
        await page.Context.CloseAsync();
    }

    [Fact]
    public async Task TheBoardTabs_ShowTheirFocus_AndAreOneStopOfTab()
    {
        var page = await fx.NewPage();
        await page.GotoAsync(fx.Server.At("/board").AbsoluteUri);
        await page.FocusAsync("#tab-all");
        Assert.Equal("All time", await page.EvaluateAsync<string>(Focus));
        await page.Keyboard.PressAsync("ArrowRight");
        Assert.Equal("Today", await page.EvaluateAsync<string>(Focus));
        // The other tab is no stop of its own: Tab goes on to the open panel.
        await page.Keyboard.PressAsync("Tab");
        Assert.Equal("panel-today", await page.EvaluateAsync<string>("() => document.activeElement.id"));
        Assert.DoesNotContain("no visible focus", await page.EvaluateAsync<string>(Focus));
        await page.Context.CloseAsync();
    }
}
