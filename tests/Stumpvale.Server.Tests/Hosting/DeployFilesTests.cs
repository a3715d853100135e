using System.Diagnostics;
using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>The files operators run the server with, checked by the tools that read them.</summary>
[Trait("Tier", "Server")]
public sealed class DeployFilesTests
{
    static string Deploy => Path.Combine(RepositoryRoot(), "deploy");

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stumpvale.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    static (int Code, string Output) Run(string tool, IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException(tool + " did not finish"); }
        return (p.ExitCode, output.Result + error.Result);
    }

    [ToolFact("systemd-analyze")]
    public void TheSystemdUnit_PassesSystemdAnalyzeVerify()
    {
        // A template is verified through an instance of it.
        var dir = Directory.CreateTempSubdirectory("stumpvale-unit-").FullName;
        try
        {
            var unit = Path.Combine(dir, "stumpvale@5081.service");
            File.Copy(Path.Combine(Deploy, "stumpvale@.service"), unit);
            var (code, output) = Run("systemd-analyze", null, "verify", unit);
            Assert.True(code == 0 && output.Trim().Length == 0, output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [ToolFact("docker-compose")]
    public void TheComposeFile_PassesComposeConfig_WithTwoInstancesBehindTheBalancer()
    {
        var env = new Dictionary<string, string> { ["POSTGRES_PASSWORD"] = "check" };
        var (code, output) = Run("docker-compose", env, "-f", Path.Combine(Deploy, "compose.yaml"), "config");
        Assert.True(code == 0, output);
        foreach (var service in (string[])["lb:", "stumpvale-a:", "stumpvale-b:", "redis-primary:", "redis-replica:", "sentinel-1:", "postgres:"])
            Assert.Contains("  " + service, output);
        // The password is required, not defaulted.
        var (without, message) = Run("docker-compose", new Dictionary<string, string> { ["POSTGRES_PASSWORD"] = "" }, "-f", Path.Combine(Deploy, "compose.yaml"), "config");
        Assert.NotEqual(0, without);
        Assert.Contains("POSTGRES_PASSWORD", message);
    }
}
