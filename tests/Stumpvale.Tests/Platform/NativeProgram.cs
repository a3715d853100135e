using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// The game compiled into a native program as tools/run.sh and the packages build it, made once per test run (it
/// takes most of a minute) for every test that needs it, in a folder removed when the run ends.
/// </summary>
static class NativeProgram
{
    static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The folder holding the native program <c>Stumpvale</c>; throws with the compiler's output when the build fails.</summary>
    public static string Folder => Built.Value;

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stumpvale.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs a program to its end, its output captured; the environment given is added to the test's.</summary>
    public static (int Code, string Out, string Err) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null,
        int seconds = 300, string? workingDir = null)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDir != null) psi.WorkingDirectory = workingDir;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[Stumpvale.App.CrashHandling.NoDialogVariable] = "1";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return AppProcess.Finish(Process.Start(psi)!, seconds);
    }

    static string Build()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stumpvale-native-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        string rid = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        var (code, outText, errText) = Run("dotnet", ["publish", Path.Combine(RepoRoot(), "src", "App"), "-c", "Release", "-r", rid,
            "-p:PublishAot=true", "-o", dir, "-nologo", "-v", "q"]);
        if (code != 0) throw new InvalidOperationException($"the native build failed:\n{outText}\n{errText}");
        return dir;
    }
}
