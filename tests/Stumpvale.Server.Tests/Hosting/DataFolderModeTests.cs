using System.Net;
using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>
/// The server's data folder (accounts, board, token and cookie keys) is the server's user's only on Unix: made
/// 0700 with 0600 files, and a folder an older server left readable by everyone tightened at start.
/// </summary>
[Trait("Tier", "Server")]
public sealed class DataFolderModeTests
{
    const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    static readonly string[] Expected =
    [
        "signin.db", "board.db", "board.db-wal", "board.db-shm",
        "signin-keys/signing-key.pem", "signin-keys/encryption-key.pem", "signin-keys/data-protection/key-*.xml",
    ];

    [Fact]
    public async Task ANewDataFolder_IsTheOwnersOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = Directory.CreateTempSubdirectory("stumpvale-modes-").FullName;
        var data = Path.Combine(root, "data");
        try
        {
            await using var server = await SignIn.ProviderServer.StartAsync(data);
            await Touch(server);
            AssertOwnerOnly(data);
        }
        finally { SignIn.ProviderServer.TryDelete(root); }
    }

    [Fact]
    public async Task AnOpenDataFolder_IsTightenedAtStart()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = Directory.CreateTempSubdirectory("stumpvale-modes-").FullName;
        var data = Path.Combine(root, "data");
        try
        {
            await using (var first = await SignIn.ProviderServer.StartAsync(data)) await Touch(first);
            // As an older server left it: everything readable by every user.
            foreach (var entry in Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Append(data))
                File.SetUnixFileMode(entry, Directory.Exists(entry) ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b110_100_100);
            File.WriteAllText(Path.Combine(data, "board.db-journal"), "");
            File.SetUnixFileMode(Path.Combine(data, "board.db-journal"), (UnixFileMode)0b110_100_100);

            await using var again = await SignIn.ProviderServer.StartAsync(data);
            await Touch(again);
            AssertOwnerOnly(data);
        }
        finally { SignIn.ProviderServer.TryDelete(root); }
    }

    // A page with a form makes the cookie keys; the accounts and the board are open once the server is up.
    static async Task Touch(SignIn.ProviderServer server)
    {
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.At("/account/signin"))).StatusCode);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void AssertOwnerOnly(string data)
    {
        var entries = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Append(data).ToList();
        foreach (var pattern in Expected)
        {
            var folder = Path.Combine(data, Path.GetDirectoryName(pattern)!);
            Assert.True(Directory.Exists(folder) && Directory.EnumerateFiles(folder, Path.GetFileName(pattern)).Any(), $"{pattern} is in the data folder");
        }
        foreach (var entry in entries)
        {
            var mode = File.GetUnixFileMode(entry);
            Assert.True((mode & Others) == 0, $"{entry} is {Convert.ToString((int)mode, 8)}: readable by others");
        }
    }
}
