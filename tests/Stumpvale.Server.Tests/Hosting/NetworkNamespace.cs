using System.Diagnostics;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>
/// A host of the test's own: a network namespace joined to this one by a veth pair on a private /30
/// (10.231.x.y), so a client there reaches a server here from an address that is not loopback. Made with unique
/// names and deleted on dispose. Needs root and iproute2; <see cref="NetnsFactAttribute"/> skips otherwise.
/// </summary>
sealed class NetworkNamespace : IDisposable
{
    static int _made;

    public string Name { get; }
    readonly string _hostLink;
    /// <summary>This side's address: the server listens on it.</summary>
    public string HostAddress { get; }
    /// <summary>The namespace's address: the client's, as the server sees it.</summary>
    public string ClientAddress { get; }

    NetworkNamespace(string name, string hostLink, string hostAddress, string clientAddress)
    {
        Name = name; _hostLink = hostLink; HostAddress = hostAddress; ClientAddress = clientAddress;
    }

    public static string? WhyNot { get; } = Probe();

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces are Linux's";
        if (Environment.UserName != "root") return "making a network namespace needs root";
        if (!File.Exists("/usr/sbin/ip") && !File.Exists("/sbin/ip") && !File.Exists("/usr/bin/ip")) return "no ip command: install iproute2 (tools/setup.sh does)";
        if (!File.Exists("/usr/bin/curl")) return "no curl for the client: install curl (tools/setup.sh does)";
        try
        {
            using var probe = Create();
            var (code, _, err) = probe.Exec("curl", "--version");
            return code == 0 ? null : "curl does not run in the namespace: " + err.Trim();
        }
        catch (Exception ex) { return "could not make a network namespace: " + ex.Message; }
    }

    public static NetworkNamespace Create()
    {
        var taken = Run("ip", "-o", "addr", "show").Out;
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = Interlocked.Increment(ref _made);
            string id = $"{Environment.ProcessId % 100000}{n}";
            string name = "stumpvale-t" + id, hostLink = "svh" + id, nsLink = "svn" + id;
            int third = Random.Shared.Next(0, 256), fourth = 4 * Random.Shared.Next(0, 64);
            string host = $"10.231.{third}.{fourth + 1}", client = $"10.231.{third}.{fourth + 2}";
            if (taken.Contains($"10.231.{third}.", StringComparison.Ordinal)) continue;
            if (Run("ip", "netns", "add", name).Code != 0) continue;
            var ns = new NetworkNamespace(name, hostLink, host, client);
            try
            {
                Must("ip", "link", "add", hostLink, "type", "veth", "peer", "name", nsLink);
                Must("ip", "link", "set", nsLink, "netns", name);
                Must("ip", "addr", "add", host + "/30", "dev", hostLink);
                Must("ip", "link", "set", hostLink, "up");
                Must("ip", "-n", name, "addr", "add", client + "/30", "dev", nsLink);
                Must("ip", "-n", name, "link", "set", nsLink, "up");
                Must("ip", "-n", name, "link", "set", "lo", "up");
                return ns;
            }
            catch
            {
                ns.Dispose();
                throw;
            }
        }
        throw new InvalidOperationException("no free 10.231.x.y/30 for a test namespace");
    }

    /// <summary>Runs a program inside the namespace.</summary>
    public (int Code, string Out, string Err) Exec(string file, params string[] args) => Run("ip", ["netns", "exec", Name, file, .. args]);

    static void Must(string file, params string[] args)
    {
        var (code, _, err) = Run(file, args);
        if (code != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err.Trim()}");
    }

    /// <summary>Runs a program to its end (killed by its process id after 30 s).</summary>
    public static (int Code, string Out, string Err) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            p.WaitForExit(5000);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not end");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    public void Dispose()
    {
        // Deleting one end of the pair deletes the other.
        Run("ip", "link", "del", _hostLink);
        Run("ip", "netns", "del", Name);
    }
}
