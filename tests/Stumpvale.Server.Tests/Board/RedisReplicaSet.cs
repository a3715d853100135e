using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Stumpvale.Server.Tests.Board;

/// <summary>
/// A Redis primary, its replicas and one Sentinel of the test's own, each on a free loopback port in a temporary
/// folder, stopped by their process ids. The Sentinel's event lines are kept with the time they were seen.
/// </summary>
sealed class RedisReplicaSet : IDisposable
{
    public const string Service = "stumpvale";

    readonly string _dir = Directory.CreateTempSubdirectory("stumpvale-redis-set-").FullName;
    readonly List<Process> _processes = new();
    readonly Stopwatch _clock;
    public readonly int PrimaryPort, SentinelPort;
    public readonly int[] ReplicaPorts;
    public readonly ConcurrentQueue<(TimeSpan At, string Line)> SentinelEvents = new();
    Process _primary = null!;
    readonly List<Process> _replicas = new();

    /// <summary>The server's Board:Redis for the Sentinel, and for the primary alone.</summary>
    public string ThroughSentinel => $"127.0.0.1:{SentinelPort},serviceName={Service}";
    public string PrimaryAddress => $"127.0.0.1:{PrimaryPort}";

    public RedisReplicaSet(Stopwatch clock, int replicas = 1, bool withSentinel = true)
    {
        _clock = clock;
        PrimaryPort = LoopbackPorts.Free();
        ReplicaPorts = [.. Enumerable.Range(0, replicas).Select(_ => LoopbackPorts.Free())];
        SentinelPort = LoopbackPorts.Free();
        try
        {
            _primary = StartServer("primary", PrimaryPort);
            for (int i = 0; i < replicas; i++)
            {
                _replicas.Add(StartServer("replica" + i, ReplicaPorts[i], "--replicaof", "127.0.0.1", PrimaryPort.ToString()));
                WaitForReplicaInSync(ReplicaPorts[i]);
            }
            if (withSentinel) StartSentinel();
        }
        catch { Dispose(); throw; }
    }

    static string Exe => new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
                         ?? throw new InvalidOperationException("redis-server is not installed: run tools/setup.sh");

    Process StartServer(string name, int port, params string[] extra)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
        return Launch(Exe, dir, port, null, ["--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--appendonly", "yes",
            "--appendfsync", "everysec", "--save", "", "--daemonize", "no", .. extra]);
    }

    void StartSentinel()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_dir, "sentinel")).FullName;
        var conf = Path.Combine(dir, "sentinel.conf");
        // Sentinel rewrites its file as it learns; one Sentinel with a quorum of one is enough on one machine.
        File.WriteAllText(conf, $"""
            port {SentinelPort}
            bind 127.0.0.1
            dir {dir}
            sentinel monitor {Service} 127.0.0.1 {PrimaryPort} 1
            sentinel down-after-milliseconds {Service} 1000
            sentinel failover-timeout {Service} 10000
            sentinel parallel-syncs {Service} 1
            """);
        Launch(Exe, dir, SentinelPort, line =>
        {
            // "+sdown master ...", "+odown", "+try-failover", "+selected-slave", "+promoted-slave", "+switch-master ..."
            int plus = line.IndexOf(" +", StringComparison.Ordinal);
            if (plus < 0) plus = line.IndexOf(" -", StringComparison.Ordinal);
            if (plus >= 0) SentinelEvents.Enqueue((_clock.Elapsed, line[(plus + 1)..]));
        }, [conf, "--sentinel"]);
    }

    Process Launch(string exe, string dir, int port, Action<string>? onLine, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) onLine?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lock (_processes) _processes.Add(p);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return p;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new InvalidOperationException($"{Path.GetFileName(exe)} on port {port} did not start");
    }

    static void WaitForReplicaInSync(int port)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (Cli(port, "INFO", "replication").Contains("master_link_status:up")) return;
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the replica did not catch up with the primary");
    }

    /// <summary>One redis-cli command; its output.</summary>
    public static string Cli(int port, params string[] command)
    {
        var psi = new ProcessStartInfo("redis-cli") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-h", "127.0.0.1", "-p", port.ToString(), .. command]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    /// <summary>The port Sentinel names as the primary now.</summary>
    public int? PrimaryNamedBySentinel()
    {
        var lines = Cli(SentinelPort, "SENTINEL", "get-master-addr-by-name", Service).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length >= 2 && int.TryParse(lines[1], out int port) ? port : null;
    }

    /// <summary>SIGKILL, as a crashed machine would go.</summary>
    public void KillPrimary() => Kill(_primary);

    /// <summary>The killed primary started again on its port and folder, as its supervisor would; Sentinel makes it a replica.</summary>
    public void RestartOldPrimary() => _primary = StartServer("primary", PrimaryPort);

    public void KillReplicas() { foreach (var r in _replicas) Kill(r); }

    static void Kill(Process p)
    {
        try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        lock (_processes)
            foreach (var p in _processes) { Kill(p); p.Dispose(); }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
