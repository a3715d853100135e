using System.Net.Http.Headers;
using System.Text.Json;
using Stumpvale.SignInBench;

namespace Stumpvale.BoardBench;

/// <summary>
/// Players with real tokens: each signs up on the account page and gets its tokens through the consent page and the
/// token endpoint, as the game does, so every write is checked by the provider's own validation.
/// </summary>
static class BenchPlayers
{
    public static async Task<BenchPlayer[]> SignUpAsync(Uri server, int count, string tag)
    {
        // One at a time: sign-ups at once on a SQLite sign-in can meet as two writers and one is refused ("database is locked").
        using var gate = new SemaphoreSlim(1);
        return await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                using var session = new PlayerSession(server);
                await session.SignUpAsync($"bench-{tag}-{i}@example.org");
                var (access, _) = await session.TokensAsync(server);
                return new BenchPlayer(await IdOf(server, access), access);
            }
            finally { gate.Release(); }
        }));
    }

    static async Task<string> IdOf(Uri server, string access)
    {
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "/me?fields=id"));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        using var res = await http.SendAsync(req);
        res.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("id").GetString()!;
    }
}
