using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Stumpvale.ScaleSim;

/// <summary>A redis-server of the simulation's own on a free loopback port, in its temporary folder, stopped by its process id.</summary>
sealed class RedisProcess : IDisposable
{
    readonly Process _process;

    public string Address { get; }
    public int Pid => _process.Id;

    RedisProcess(Process process, string address) { _process = process; Address = address; }

    public static RedisProcess Start(string dir)
    {
        Directory.CreateDirectory(dir);
        int port = FreePort.Next();
        var psi = new ProcessStartInfo("redis-server") { WorkingDirectory = dir, RedirectStandardOutput = true, UseShellExecute = false };
        // Appended to its log as a production Redis would be (fsync each second); no snapshots.
        foreach (var a in (string[])["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir,
                     "--appendonly", "yes", "--save", "", "--maxclients", "20000"])
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("redis-server did not start (run tools/setup.sh)");
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        for (int i = 0; i < 200; i++)
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return new RedisProcess(p, $"127.0.0.1:{port}"); }
            catch (SocketException) { Thread.Sleep(50); }
        }
        p.Kill();
        throw new InvalidOperationException("redis-server did not answer");
    }

    public void Dispose()
    {
        try { _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
