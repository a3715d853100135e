using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Stumpvale.BoardBench;

/// <summary>A redis-server of the benchmark's own on a free loopback port, in a temporary folder, killed by its process id.</summary>
sealed class RedisServer : IDisposable
{
    readonly Process _process;
    readonly DirectoryInfo _dir;

    public string Address { get; }

    RedisServer(Process process, DirectoryInfo dir, string address) { _process = process; _dir = dir; Address = address; }

    public static RedisServer Start()
    {
        var dir = Directory.CreateTempSubdirectory("stumpvale-bench-redis-");
        int port = Program.FreePort();
        var psi = new ProcessStartInfo("redis-server") { WorkingDirectory = dir.FullName, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir.FullName, "--appendonly", "yes", "--save", ""])
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("redis-server did not start (run tools/setup.sh)");
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        for (int i = 0; i < 200; i++)
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return new RedisServer(p, dir, $"127.0.0.1:{port}"); }
            catch (SocketException) { Thread.Sleep(50); }
        }
        p.Kill();
        throw new InvalidOperationException("redis-server did not answer");
    }

    public void Dispose()
    {
        try { _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
