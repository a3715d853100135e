using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Stumpvale.GuessBench;

/// <summary>
/// Password guessing against the sign-in page, counted by the answers: a wrong-password page (the guess was checked)
/// or a refusal (429). Per account: one address, guessed from four client addresses; per client address: one client
/// guessing a new address each time. On one instance (SQLite) and on two sharing one Redis, or against --url.
/// Then the answer times for an address with an account and one without, on each page.
///   dotnet run -c Release --project bench/Stumpvale.GuessBench -- [--seconds 60] [--parallel 16] [--url http://127.0.0.1:5000/]
/// </summary>
static class Program
{
    static readonly IPAddress[] AccountClients = [IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.3"), IPAddress.Parse("127.0.0.4"), IPAddress.Parse("127.0.0.5")];

    static async Task<int> Main(string[] args)
    {
        double seconds = Arg(args, "--seconds", 60);
        int parallel = (int)Arg(args, "--parallel", 16);
        int at = Array.IndexOf(args, "--url");
        Console.WriteLine($"{seconds:0} s per measurement, {parallel} requests at a time");
        if (at >= 0)
        {
            var url = new Uri(args[at + 1]);
            await Measure("given server", [url], seconds, parallel, "a");
            return 0;
        }

        var data = Directory.CreateTempSubdirectory("stumpvale-guess-");
        try
        {
            await using (var one = await Start(Path.Combine(data.FullName, "one")))
                await Measure("one instance, SQLite", [Address(one)], seconds, parallel, "b");
            // The answer times need more tries than the limits give one client.
            await using (var timed = await Start(Path.Combine(data.FullName, "timed"),
                "--Accounts:TriesPerClient=100000", "--Accounts:TriesPerAddress=100000", "--Accounts:MailsPerAddress=100000"))
                await Times(timed);
            var redisDir = Directory.CreateTempSubdirectory("stumpvale-guess-redis-");
            int port = FreePort();
            using var redis = StartRedis(redisDir.FullName, port);
            try
            {
                string[] shared = ["--Board:Store=redis", $"--Board:Redis=127.0.0.1:{port}"];
                await using var a = await Start(Path.Combine(data.FullName, "a"), shared);
                await using var b = await Start(Path.Combine(data.FullName, "b"), shared);
                await Measure("two instances, one Redis", [Address(a), Address(b)], seconds, parallel, "c");
            }
            finally
            {
                redis.Kill();
                redis.WaitForExit(5000);
                try { redisDir.Delete(true); } catch (IOException) { }
            }
            return 0;
        }
        finally { try { data.Delete(true); } catch (IOException) { } }
    }

    // Guesses per minute that reached a password check, for one account and for one client address.
    static async Task Measure(string label, Uri[] servers, double seconds, int parallel, string run)
    {
        string target = $"target-{run}@example.org";
        using (var maker = new FormClient(servers[0], IPAddress.Loopback))
        {
            var made = await maker.PostAsync("/account/signup", ("name", "Target"), ("email", target), ("password", "the real password 1"), ("action", "signup"));
            if (made != HttpStatusCode.Redirect) Console.WriteLine($"  (sign-up of the target answered {(int)made})");
        }
        var (checkedA, refusedA) = await Guess(servers, seconds, parallel, AccountClients, _ => target);
        Report(label, "one account, 4 client addresses", checkedA, refusedA, seconds);
        int n = 0;
        var (checkedC, refusedC) = await Guess(servers, seconds, parallel, [IPAddress.Parse($"127.0.1.{run[0] - 'a' + 1}")],
            _ => $"someone{Interlocked.Increment(ref n)}-{run}@example.org");
        Report(label, "one client address, a new account each guess", checkedC, refusedC, seconds);
    }

    static void Report(string label, string what, long checkedCount, long refused, double seconds) =>
        Console.WriteLine($"{label}, {what}: {checkedCount * 60 / seconds:0.#} guesses/min checked ({checkedCount} in {seconds:0} s), {refused} refused");

    static async Task<(long Checked, long Refused)> Guess(Uri[] servers, double seconds, int parallel, IPAddress[] from, Func<int, string> address)
    {
        long checkedCount = 0, refused = 0, other = 0;
        var until = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, parallel).Select(async w =>
        {
            // Each worker keeps one client per server; the workers share out the client addresses.
            var clients = servers.Select(s => new FormClient(s, from[w % from.Length])).ToArray();
            try
            {
                for (int i = 0; until.Elapsed.TotalSeconds < seconds && i < 1_000_000; i++)
                {
                    var status = await clients[i % clients.Length].PostAsync("/account/signin",
                        ("email", address(i)), ("password", "guess " + i), ("action", "signin"));
                    if (status == HttpStatusCode.Unauthorized) Interlocked.Increment(ref checkedCount);
                    else if ((int)status == 429) Interlocked.Increment(ref refused);
                    else Interlocked.Increment(ref other);
                }
            }
            finally { foreach (var c in clients) c.Dispose(); }
        }).ToArray();
        await Task.WhenAll(workers);
        if (other > 0) Console.WriteLine($"  ({other} other answers)");
        return (checkedCount, refused);
    }

    // Median answer time for an address with an account and one without, one request at a time, limits raised.
    static async Task Times(WebApplication server)
    {
        var url = Address(server);
        using var c = new FormClient(url, IPAddress.Parse("127.0.2.1"));
        await c.PostAsync("/account/signup", ("name", "Timed"), ("email", "timed@example.org"), ("password", "timed password 1"), ("action", "signup"));
        var pages = new (string Page, Func<string, int, Task<HttpStatusCode>> Ask)[]
        {
            ("sign-in", (e, i) => c.PostAsync("/account/signin", ("email", e), ("password", "wrong " + i), ("action", "signin"))),
            ("sign-up", (e, i) => c.PostAsync("/account/signup", ("name", "Timed"), ("email", e), ("password", "timed password 2"), ("action", "signup"))),
            ("forgot password", (e, i) => c.PostAsync("/account/forgot", ("email", e), ("action", "send"))),
        };
        foreach (var (page, ask) in pages)
        {
            var known = new List<double>();
            var unknown = new List<double>();
            for (int i = 0; i < 40; i++)
            {
                foreach (var (list, email) in new[] { (known, "timed@example.org"), (unknown, $"nobody{i}@example.org") })
                {
                    var clock = Stopwatch.StartNew();
                    await ask(email, i);
                    list.Add(clock.Elapsed.TotalMilliseconds);
                }
            }
            Console.WriteLine($"answer time, {page}: known address median {Median(known):0.0} ms, unknown {Median(unknown):0.0} ms (40 each, alternating)");
        }
    }

    static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

    static async Task<WebApplication> Start(string dataDir, params string[] extra)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, .. extra];
        var app = Stumpvale.Server.Program.Build(args, b =>
        {
            b.Logging.ClearProviders();
            b.Logging.AddConsole().SetMinimumLevel(LogLevel.Error);
        });
        await app.StartAsync();
        return app;
    }

    static Uri Address(WebApplication app) =>
        new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");

    static Process StartRedis(string dir, int port)
    {
        var psi = new ProcessStartInfo("redis-server") { WorkingDirectory = dir, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir, "--save", ""])
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("redis-server did not start (run tools/setup.sh)");
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        for (int i = 0; i < 200; i++)
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return p; }
            catch (SocketException) { Thread.Sleep(50); }
        }
        p.Kill();
        throw new InvalidOperationException("redis-server did not answer");
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    static double Arg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
