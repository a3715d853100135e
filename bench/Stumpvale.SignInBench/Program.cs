using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using OpenIddict.Validation;
using Stumpvale.SignInBench;

// What checking every bearer token against the sign-in database costs, and how soon a revocation made through one
// instance is refused by another. Two instances share one database (a SQLite file, or --postgres CONNECTION);
// a third instance on the same database runs without the checks, for the comparison.
int requests = 2000, rounds = 50;
string? postgres = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--requests": requests = int.Parse(args[++i]); break;
        case "--rounds": rounds = int.Parse(args[++i]); break;
        case "--postgres": postgres = args[++i]; break;
        default: Console.Error.WriteLine("usage: [--requests N] [--rounds N] [--postgres CONNECTION]"); return 2;
    }
}

var dir = Directory.CreateTempSubdirectory("stumpvale-signin-bench-").FullName;
try
{
    string[] shared = postgres == null
        ? ["--SignIn:ConnectionString=" + Path.Combine(dir, "signin.db")]
        : ["--SignIn:Database=postgres", "--SignIn:ConnectionString=" + postgres];
    shared = [.. shared, "--SignIn:KeysPath=" + Path.Combine(dir, "keys"), "--SignIn:Issuer=http://127.0.0.1/"];
    await using var a = await StartAsync(dir, "a", shared, check: true);
    await using var b = await StartAsync(dir, "b", shared, check: true);
    await using var unchecked_ = await StartAsync(dir, "c", shared, check: false);
    Uri A = Address(a), B = Address(b), C = Address(unchecked_);
    Console.WriteLine($"database: {(postgres == null ? "sqlite (shared file)" : "postgres")}");

    using var player = new PlayerSession(A);
    await player.SignUpAsync($"bench-{Environment.ProcessId}@example.org");
    using var http = new HttpClient();

    // Cost: the same /me request, with and without the entry checks, alternating in blocks so drift hits both.
    var (access, _) = await player.TokensAsync(A);
    var with = new List<double>(); var without = new List<double>();
    for (int warm = 0; warm < 200; warm++) { await Me(http, B, access); await Me(http, C, access); }
    for (int block = 0; block < 10; block++)
    {
        for (int i = 0; i < requests / 10; i++) with.Add(await Timed(http, B, access));
        for (int i = 0; i < requests / 10; i++) without.Add(await Timed(http, C, access));
    }
    Console.WriteLine($"GET /me, {requests} requests each: checked (the token kept, its entry and sign-in read every use) median {Median(with):F3} ms p99 {P99(with):F3} ms; the provider's validation on every use without the database checks median {Median(without):F3} ms p99 {P99(without):F3} ms; difference {Median(with) - Median(without):F3} ms a request");

    // Revocation through A, refusal by B: a poller on B the whole time; the first refusal after the revocation's answer.
    var after = new List<double>(); int grantedLate = 0;
    for (int round = 0; round < rounds; round++)
    {
        var (token, _) = await player.TokensAsync(A);
        using var stop = new CancellationTokenSource();
        long revokedAt = 0;
        var poller = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                long sent = Stopwatch.GetTimestamp();
                var status = await Me(http, B, token);
                long answered = Stopwatch.GetTimestamp();
                long r = Interlocked.Read(ref revokedAt);
                if (r != 0 && sent > r && status == HttpStatusCode.OK) Interlocked.Increment(ref grantedLate);
                if (r != 0 && status == HttpStatusCode.Unauthorized) return Stopwatch.GetElapsedTime(r, answered).TotalMilliseconds;
            }
            return double.NaN;
        });
        await Task.Delay(20);
        using (var res = await http.PostAsync(new Uri(A, "/connect/revoke"), new FormUrlEncodedContent(
            [new("token", token), new("token_type_hint", "access_token"), new("client_id", "stumpvale-desktop")])))
            if (!res.IsSuccessStatusCode) throw new InvalidOperationException("revocation failed");
        Interlocked.Exchange(ref revokedAt, Stopwatch.GetTimestamp());
        stop.CancelAfter(TimeSpan.FromSeconds(10));
        after.Add(await poller);
    }
    Console.WriteLine($"revoked through A, {rounds} rounds: B's first refusal came {Median(after):F2} ms (median), {after.Max():F2} ms (max) after the revocation answered; requests B sent after that answer and still granted: {grantedLate}");
    return 0;
}
finally
{
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    try { Directory.Delete(dir, true); } catch (IOException) { }
}

static async Task<WebApplication> StartAsync(string dir, string name, string[] shared, bool check)
{
    var app = Stumpvale.Server.Program.Build(
        ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(dir, name), "--Logging:LogLevel:Default=Warning", .. shared,
         // Unchecked: nothing kept either, so every use goes through the provider's validation, without its entry checks.
         .. (check ? Array.Empty<string>() : ["--SignIn:TokenCacheEntries=0"])],
        builder =>
        {
            if (!check)
                builder.Services.PostConfigure<OpenIddictValidationOptions>(o => { o.EnableTokenEntryValidation = false; o.EnableAuthorizationEntryValidation = false; });
        });
    await app.StartAsync();
    return app;
}

static Uri Address(WebApplication app) =>
    new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");

static async Task<HttpStatusCode> Me(HttpClient http, Uri at, string token)
{
    using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(at, "/me?fields=id,name,email"));
    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var res = await http.SendAsync(req);
    return res.StatusCode;
}

static async Task<double> Timed(HttpClient http, Uri at, string token)
{
    long start = Stopwatch.GetTimestamp();
    if (await Me(http, at, token) != HttpStatusCode.OK) throw new InvalidOperationException("/me refused a valid token");
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

static double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
static double P99(List<double> v) { var s = v.Order().ToList(); return s[(int)(s.Count * 0.99)]; }
