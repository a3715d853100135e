using System.Diagnostics;
using System.Net.Sockets;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// A throw-away PostgreSQL 15 server: a new cluster in a temporary folder, on a free loopback port, run as the
/// postgres user when the tests run as root, and stopped by its process id.
/// </summary>
public sealed class PostgresInstance : IAsyncDisposable
{
    const string Bin = "/usr/lib/postgresql/15/bin";

    readonly Process _process;
    readonly string _folder;

    public int Port { get; }
    public string ConnectionString(string database) => $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=false";

    PostgresInstance(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public static bool Installed => File.Exists(Path.Combine(Bin, "postgres"));

    int _databases;

    /// <summary>A new empty database, and a pooled connection string to it.</summary>
    public async Task<string> NewDatabase(string prefix)
    {
        string name = $"{prefix}_{Interlocked.Increment(ref _databases)}";
        await using (var c = new Npgsql.NpgsqlConnection(ConnectionString("postgres")))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name}";
    }
    static bool AsRoot => Environment.UserName == "root";

    public static async Task<PostgresInstance> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("stumpvale-pg-").FullName;
        var data = Path.Combine(folder, "data");
        try
        {
            if (AsRoot) Run("chown", "postgres:postgres", folder);
            await RunAsUser(Path.Combine(Bin, "initdb"), "-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8");
            int port = LoopbackPorts.Free();
            var psi = Command(Path.Combine(Bin, "postgres"), "-D", data, "-p", port.ToString(), "-k", folder,
                "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off");
            var process = Process.Start(psi) ?? throw new InvalidOperationException("postgres did not start");
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            var pg = new PostgresInstance(process, folder, port);
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!await Accepts(port))
            {
                if (process.HasExited || DateTime.UtcNow > until)
                {
                    await pg.DisposeAsync();
                    throw new InvalidOperationException("postgres did not come up");
                }
                await Task.Delay(100);
            }
            return pg;
        }
        catch
        {
            TryDelete(folder);
            throw;
        }
    }

    static async Task<bool> Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            await c.ConnectAsync("127.0.0.1", port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    static ProcessStartInfo Command(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(AsRoot ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (AsRoot) { psi.ArgumentList.Add("-u"); psi.ArgumentList.Add("postgres"); psi.ArgumentList.Add("--"); psi.ArgumentList.Add(file); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static async Task RunAsUser(string file, params string[] args)
    {
        using var p = Process.Start(Command(file, args))!;
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed: {await err}");
    }

    static void Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        // The server's own id is the first line of postmaster.pid; a fast shutdown is SIGINT to it.
        var pidFile = Path.Combine(_folder, "data", "postmaster.pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).First(), out var pid))
            Run("kill", "-INT", pid.ToString());
        else if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try { await _process.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); }
        _process.Dispose();
        TryDelete(_folder);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
