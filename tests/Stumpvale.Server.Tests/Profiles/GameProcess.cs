using System.Diagnostics;
using Stumpvale.Platform;

namespace Stumpvale.Server.Tests.Profiles;

/// <summary>The game as its own process (the build's Stumpvale.dll), headless, on a data folder and a server.</summary>
static class GameProcess
{
    static string GameDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stumpvale.slnx")))
            {
                var dll = Path.Combine(dir.FullName, "src", "App", "bin", "Release", "net10.0", "Stumpvale.dll");
                if (File.Exists(dll)) return dll;
                throw new FileNotFoundException("build the game first (dotnet build Stumpvale.slnx -c Release)", dll);
            }
        throw new DirectoryNotFoundException("the repository above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs the game to its end (two minutes at most); its exit code and everything it printed. Waited for without
    /// holding a thread, so the servers of the tests running beside it are not starved of them meanwhile.
    /// </summary>
    public static async Task<(int code, string output)> Run(string dataDir, Uri server, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[GameDll(), "--headless", "--data-dir", dataDir, "--server", server.AbsoluteUri, .. args]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>A profile past the first run, signed in as <paramref name="id"/>, as the game keeps it.</summary>
    public static void SignedInProfile(string dataDir, string id, string name, params (string Key, int Value)[] more)
    {
        using var s = new SqlitePreferenceStore(Path.Combine(dataDir, "prefs.db"));
        foreach (var (k, v) in (ReadOnlySpan<(string, int)>)[("KWB_FirstTime_New", 1), ("KWB_CommFirstTime", 1), ("KWB_CurrentPlayer", 4), ("KWB_Player_4", 1),
                     ("KWB_CurrBallNumber", 0), ("KWB_Ball_0", 1), ("KWB_CurrStumpNumber", 0), ("KWB_Stump_0", 1), ("KWB_TotalCoins", 100),
                     ("KWB_Commentary", 1), ("KWB_Sound", 0), ("KWB_CommEnabled", 0), ("KWB_GOTFBDetails", 1), ("KWB_NewPlayer", 1)])
            s.SetInt(k, v);
        foreach (var (k, v) in more) s.SetInt(k, v);
        s.SetString("KWB_PlayerFBID", id);
        s.SetString("KWB_PlayerName", name);
        s.SetString("KWB_PlayerEmail", "");
    }
}
