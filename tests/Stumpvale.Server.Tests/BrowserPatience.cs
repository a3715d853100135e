namespace Stumpvale.Server.Tests;

/// <summary>
/// How long a browser test waits for a page, a selector or a script before it gives up. Playwright's 30 s was seen to
/// run out on a machine loaded with other work while the page was still on its way; a page that never comes still
/// fails, later.
/// </summary>
static class BrowserPatience
{
    public const float Milliseconds = 90_000;
}
