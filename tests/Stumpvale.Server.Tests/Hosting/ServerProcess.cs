using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>
/// The built server as its own process (<c>dotnet Stumpvale.Server.dll</c>), started in a folder of the test's
/// choosing, with its output kept line by line; stopped by its process id.
/// </summary>
sealed partial class ServerProcess : IDisposable
{
    readonly Process _process;
    public readonly ConcurrentQueue<string> Out = new(), Err = new();

    ServerProcess(Process process) { _process = process; }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;
    public IEnumerable<string> AllLines => Out.Concat(Err);

    public static ServerProcess Start(string workingFolder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workingFolder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The environment of the test run must not choose the settings for the process.
        psi.Environment.Remove("ASPNETCORE_CONTENTROOT");
        psi.Environment.Remove("DOTNET_CONTENTROOT");
        var p = new ServerProcess(Process.Start(psi)!);
        p._process.OutputDataReceived += (_, e) => { if (e.Data != null) p.Out.Enqueue(e.Data); };
        p._process.ErrorDataReceived += (_, e) => { if (e.Data != null) p.Err.Enqueue(e.Data); };
        p._process.BeginOutputReadLine();
        p._process.BeginErrorReadLine();
        return p;
    }

    /// <summary>Where it listens, once it says so.</summary>
    public async Task<Uri> Listening(TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            foreach (var line in Out)
                if (Address().Match(line) is { Success: true } m) return new Uri(m.Value + "/");
            await Task.Delay(50);
        }
        throw new InvalidOperationException("the server did not start:\n" + string.Join('\n', AllLines));
    }

    public async Task<bool> Exited(TimeSpan within)
    {
        using var wait = new CancellationTokenSource(within);
        try { await _process.WaitForExitAsync(wait.Token); return true; }
        catch (OperationCanceledException) { return false; }
    }

    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, _process.Id.ToString()]) { UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex Address();

    public void Dispose()
    {
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
