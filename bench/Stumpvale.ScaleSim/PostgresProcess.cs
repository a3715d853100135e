using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Stumpvale.ScaleSim;

/// <summary>
/// A PostgreSQL 15 server of the simulation's own: a new cluster in a temporary folder, on a free loopback port, run
/// as the postgres user when the simulation runs as root (PostgreSQL refuses root), stopped by its process id.
/// </summary>
sealed class PostgresProcess : IDisposable
{
    const string Bin = "/usr/lib/postgresql/15/bin";

    readonly Process _process;
    readonly string _folder;

    public int Port { get; }
    /// <summary>The postmaster's own id (the process started is runuser's when run as root).</summary>
    public int Pid { get; }
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres";

    PostgresProcess(Process process, string folder, int port, int pid) { _process = process; _folder = folder; Port = port; Pid = pid; }

    static bool AsRoot => Environment.UserName == "root";

    public static PostgresProcess Start()
    {
        if (!File.Exists(Path.Combine(Bin, "postgres"))) throw new InvalidOperationException($"no PostgreSQL 15 at {Bin} (run tools/setup.sh)");
        // A folder of its own: the postgres user cannot enter the simulation's owner-only work folder.
        var folder = Directory.CreateTempSubdirectory("stumpvale-scalesim-pg-").FullName;
        var data = Path.Combine(folder, "data");
        try
        {
            if (AsRoot) Run(new ProcessStartInfo("chown", ["postgres:postgres", folder]));
            Run(Command(Path.Combine(Bin, "initdb"), "-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8"));
            int port = FreePort.Next();
            // Two instances' pools (board, matches, profiles; up to 100 connections each) and their listeners fit.
            // synchronous_commit off: a commit waits for no WAL flush, about what Redis's fsync-each-second promises.
            var psi = Command(Path.Combine(Bin, "postgres"), "-D", data, "-p", port.ToString(CultureInfo.InvariantCulture), "-k", folder,
                "-c", "listen_addresses=127.0.0.1", "-c", "max_connections=1000", "-c", "shared_buffers=512MB",
                "-c", "synchronous_commit=off", "-c", "log_min_messages=warning");
            var p = Process.Start(psi) ?? throw new InvalidOperationException("postgres did not start");
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            var until = DateTime.UtcNow.AddSeconds(60);
            var pidFile = Path.Combine(data, "postmaster.pid");
            while (true)
            {
                if (File.Exists(pidFile) && Accepts(port)
                    && int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                    return new PostgresProcess(p, folder, port, pid);
                if (p.HasExited || DateTime.UtcNow > until)
                {
                    try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                    throw new InvalidOperationException("postgres did not come up");
                }
                Thread.Sleep(100);
            }
        }
        catch
        {
            TryDelete(folder);
            throw;
        }
    }

    /// <summary>The postmaster and every backend it forked (each connection is a process of its own). The shared
    /// buffers are in every backend's resident set: counted once, as the largest share any of them maps.</summary>
    public ProcSample Usage()
    {
        double cpu = 0;
        long own = 0, shared = 0;
        string parent = Pid.ToString(CultureInfo.InvariantCulture);
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            try
            {
                if (pid != Pid)
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    if (stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1] != parent) continue;
                }
                long anon = 0, file = 0, shmem = 0;
                foreach (var line in File.ReadLines(Path.Combine(dir, "status")))
                {
                    if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kib(line);
                    else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kib(line);
                    else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) shmem = Kib(line);
                }
                own += anon + file;
                shared = Math.Max(shared, shmem);
                cpu += ProcSample.Of(pid).CpuSeconds;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException or FormatException) { }
        }
        return new ProcSample(cpu, own + shared, 0);
    }

    static long Kib(string line) => long.Parse(line[(line.IndexOf(':') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;

    static bool Accepts(int port)
    {
        try { using var c = new TcpClient(); c.Connect("127.0.0.1", port); return true; }
        catch (SocketException) { return false; }
    }

    static ProcessStartInfo Command(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(AsRoot ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (AsRoot) foreach (var a in (string[])["-u", "postgres", "--", file]) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static void Run(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} failed: {err.Result}");
    }

    bool _stopped;

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        // A fast shutdown is SIGINT to the postmaster: backends end, the cluster stops.
        try
        {
            using (var kill = Process.Start("kill", ["-INT", Pid.ToString(CultureInfo.InvariantCulture)])) kill?.WaitForExit();
            if (!_process.WaitForExit(20_000)) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        TryDelete(_folder);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
