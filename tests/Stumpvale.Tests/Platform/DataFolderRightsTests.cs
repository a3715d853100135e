using System.Diagnostics;
using Stumpvale.App;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// The data folder holds the profile, the board, the log and the sign-in session: on Unix the game makes it and its
/// files for their owner only, whatever the umask, and narrows a folder an earlier version left open to everyone.
/// </summary>
[Trait("Tier", "Scene"), System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DataFolderRightsTests : IDisposable
{
    const UnixFileMode Rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode Rwx = Rw | UnixFileMode.UserExecute;
    const UnixFileMode WorldReadable = Rw | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    readonly TempDir _dir = new();
    string Data => Path.Combine(_dir.Path, "players", "data");
    public void Dispose() => _dir.Dispose();

    // A match, so the profile, the board, the settings, the analytics and the log are all written.
    (int Code, string Err) Play(string umask)
    {
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-c", $"umask {umask} && exec \"$@\"", "sh", AppProcessHost.Dotnet(), AppProcess.AppDll,
                     "--headless", "--autoplay", "--matches", "1", "--mode", "1", "--seed", "11", "--data-dir", Data])
            psi.ArgumentList.Add(a);
        var (code, _, err) = AppProcess.Finish(Process.Start(psi)!);
        return (code, err);
    }

    void AssertOwnerOnly(params string[] notTheGames)
    {
        Assert.Equal(Rwx, File.GetUnixFileMode(Data));
        var names = Directory.GetFiles(Data).Select(Path.GetFileName).ToArray();
        foreach (var must in (string[])[Program.PrefsFileName, SqliteRealtimeStore.FileName, FileLogSinks.FileName, SettingsFile.FileName])
            Assert.Contains(must, names);
        foreach (var file in Directory.GetFiles(Data))
        {
            if (notTheGames.Contains(Path.GetFileName(file))) continue;
            Assert.True(File.GetUnixFileMode(file) == Rw, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
        }
    }

    [Fact]
    public void AFirstRun_MakesTheFolderAndEveryFileForTheOwnerOnly_EvenWithAnOpenUmask()
    {
        var (code, err) = Play("000");
        Assert.True(code == 0, err);
        AssertOwnerOnly();
        Assert.Equal(Rwx, File.GetUnixFileMode(Path.GetDirectoryName(Data)!));
    }

    [Fact]
    public void AFolderLeftReadableByTheEarlierVersion_IsNarrowedAtStart_AndOnlyTheGamesFilesAreTouched()
    {
        // The earlier version's folder: everything readable by every user (0755 and 0644, its umask 022).
        Assert.Equal(0, Play("022").Code);
        File.WriteAllBytes(Path.Combine(Data, TokenFile.TokenName), [1, 2, 3]);
        File.WriteAllText(Path.Combine(Data, "notes.txt"), "the player's own");
        foreach (var file in Directory.GetFiles(Data)) File.SetUnixFileMode(file, WorldReadable);
        File.SetUnixFileMode(Data, Rwx | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        var (code, err) = Play("022");
        Assert.True(code == 0, err);
        AssertOwnerOnly("notes.txt");
        Assert.Equal(WorldReadable, File.GetUnixFileMode(Path.Combine(Data, "notes.txt")));
    }
}
