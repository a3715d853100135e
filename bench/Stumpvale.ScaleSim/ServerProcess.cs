using System.Diagnostics;
using System.Net;

namespace Stumpvale.ScaleSim;

/// <summary>
/// One server instance as an operator starts it: the built server in a process of its own on a free loopback port,
/// its console log to a file, stopped with SIGTERM by its process id (killed if it does not stop).
/// </summary>
sealed class ServerProcess : IAsyncDisposable
{
    readonly Process _process;

    public Uri Url { get; }
    public int Pid => _process.Id;
    public string LogPath { get; }

    ServerProcess(Process process, Uri url, string logPath) { _process = process; Url = url; LogPath = logPath; }

    public static async Task<ServerProcess> StartAsync(string serverDll, string dataDir, string logPath, string[] settings, TimeSpan wait)
    {
        int port = FreePort.Next();
        var url = new Uri($"http://127.0.0.1:{port}/");
        Directory.CreateDirectory(dataDir);
        // Through sh only to send the log to a file; exec leaves the server as the process whose id we hold.
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec dotnet \"$0\" \"$@\" >>\"$SIM_LOG\" 2>&1");
        psi.ArgumentList.Add(serverDll);
        foreach (var a in (string[])["--urls", url.GetLeftPart(UriPartial.Authority), "--data-dir", dataDir, .. settings]) psi.ArgumentList.Add(a);
        psi.Environment["SIM_LOG"] = logPath;
        psi.Environment["DOTNET_gcServer"] = "1";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        var server = new ServerProcess(p, url, logPath);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited) throw new InvalidOperationException($"the server exited with {p.ExitCode}; see {logPath}");
            try
            {
                using var res = await http.GetAsync(new Uri(url, "health/ready"));
                if (res.StatusCode == HttpStatusCode.OK) return server;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(200);
        }
        await server.DisposeAsync();
        throw new InvalidOperationException($"the server at {url} was not ready within {wait.TotalSeconds:0} s; see {logPath}");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // SIGTERM: readiness turns 503, listeners are told to reconnect, requests in flight finish.
            using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term?.WaitForExit();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await _process.WaitForExitAsync(cts.Token); }
            catch (OperationCanceledException) { _process.Kill(); await _process.WaitForExitAsync(); }
        }
        _process.Dispose();
    }
}
