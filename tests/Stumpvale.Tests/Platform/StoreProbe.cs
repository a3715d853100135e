using System.Diagnostics;

namespace Stumpvale.Tests.Platform;

/// <summary>Starts the store probe (a child process that writes the store) beside the tests.</summary>
static class StoreProbe
{
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(AppProcessHost.Dotnet())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stumpvale.StoreProbe.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("the store probe did not start");
    }
}
