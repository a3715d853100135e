using System.Diagnostics;

namespace Stumpvale.Tests.Platform;

/// <summary>Starts the built game (or another program built beside the tests) as a child process.</summary>
static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Stumpvale.dll");

    static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public static Process Start(params string[] args) => StartDll(AppDll, args);

    /// <summary>Starts a program built beside the tests.</summary>
    public static Process StartDll(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A failing game shows no dialog that no one would close.
        psi.Environment[Stumpvale.App.CrashHandling.NoDialogVariable] = "1";
        return Process.Start(psi) ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} did not start");
    }

    /// <summary>Runs the game to its end and returns its exit code and output.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args) => Finish(Start(args));

    /// <summary>Waits for a started program (output redirected) to end and returns its exit code and output.</summary>
    public static (int Code, string Out, string Err) Finish(Process started, int seconds = 60)
    {
        using var p = started;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); throw new TimeoutException($"{p.StartInfo.FileName} did not exit"); }
        return (p.ExitCode, output, err.Result);
    }
}
