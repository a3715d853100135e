using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Stumpvale.Server.Tests.Board;

/// <summary>A redis-server of the test's own, on a free port in a temporary folder, killed by its process id.</summary>
sealed class RedisProcess : IDisposable
{
    Process _process;
    readonly string _dir;
    public readonly int Port;
    public string Address => $"127.0.0.1:{Port}";

    RedisProcess(Process process, string dir, int port) { _process = process; _dir = dir; Port = port; }

    public static RedisProcess Start() => StartOn(LoopbackPorts.Free());

    public static RedisProcess StartOn(int port) => Start(Directory.CreateTempSubdirectory("stumpvale-redis-").FullName, port);

    /// <summary>Kills the server outright (SIGKILL), as a crash would, and starts it again on the same port and folder.</summary>
    public void KillAndRestart(TimeSpan down)
    {
        _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
        Thread.Sleep(down);
        var again = Start(_dir, Port);
        _process = again._process;
    }

    static RedisProcess Start(string dir, int port)
    {
        var exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
                  ?? throw new InvalidOperationException("redis-server is not installed: run tools/setup.sh");
        var psi = new ProcessStartInfo(exe)
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--appendonly", "yes", "--save", "", "--daemonize", "no"])
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var redis = new RedisProcess(p, dir, port);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return redis;
            }
            catch (SocketException) { Thread.Sleep(50); }
            if (p.HasExited) break;
        }
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        throw new InvalidOperationException("redis-server did not start");
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
