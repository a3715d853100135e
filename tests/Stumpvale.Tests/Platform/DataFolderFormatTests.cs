using Stumpvale.App;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// The data folder's format: a folder made by the build before the number was kept is moved forward with nothing
/// lost; a folder made by a newer game is played without a byte of it changing.
/// </summary>
[Trait("Tier", "Unit")]
public sealed class DataFolderFormatTests : IDisposable
{
    // Made by the game as it was before the format number (commit b9098da): one autoplayed match on a new profile.
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "datafolder-b9098da");

    readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    string CopyOfFixture()
    {
        string dest = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(dest);
        foreach (var f in Directory.GetFiles(Fixture)) File.Copy(f, Path.Combine(dest, Path.GetFileName(f)));
        return dest;
    }

    [Theory]
    [InlineData(null, false, DataFolderFormat.Kind.New, 0, false)]
    [InlineData(null, true, DataFolderFormat.Kind.Older, 1, false)]
    [InlineData("{\"format\": 1}", true, DataFolderFormat.Kind.Older, 1, false)]
    [InlineData("{\"format\": 2, \"writtenBy\": \"Stumpvale 1.1.0\"}", true, DataFolderFormat.Kind.Current, 2, false)]
    [InlineData("{\"format\": 3}", true, DataFolderFormat.Kind.Newer, 3, false)]
    [InlineData("{\"format\": \"two\"}", true, DataFolderFormat.Kind.Current, 2, true)]
    [InlineData("not json", true, DataFolderFormat.Kind.Current, 2, true)]
    [InlineData("[2]", false, DataFolderFormat.Kind.Current, 2, true)]
    [InlineData("{\"format\": 0}", true, DataFolderFormat.Kind.Current, 2, true)]
    public void A_folder_s_format_is_read_without_writing(string? formatFile, bool withProfile, DataFolderFormat.Kind kind, int format, bool damaged)
    {
        if (formatFile != null) File.WriteAllText(_dir.File(DataFolderFormat.FileName), formatFile);
        if (withProfile) File.WriteAllText(_dir.File(Program.PrefsFileName), "");
        var before = Directory.GetFiles(_dir.Path).Order().ToArray();
        var found = DataFolderFormat.Inspect(_dir.Path);
        Assert.Equal((kind, format, damaged), (found.Kind, found.Format, found.Problem != null));
        Assert.Equal(before, Directory.GetFiles(_dir.Path).Order().ToArray());
    }

    [Fact]
    public void A_damaged_format_file_is_kept_aside_and_written_anew()
    {
        File.WriteAllText(_dir.File(DataFolderFormat.FileName), "{ broken");
        Assert.True(DataFolderFormat.MoveForward(_dir.Path, DataFolderFormat.Inspect(_dir.Path)));
        Assert.Equal(DataFolderFormat.Kind.Current, DataFolderFormat.Inspect(_dir.Path) is { Problem: null } f ? f.Kind : default);
        Assert.Equal("{ broken", File.ReadAllText(Assert.Single(Directory.GetFiles(_dir.Path, DataFolderFormat.FileName + ".damaged-*"))));
    }

    [Fact]
    public void A_folder_made_by_the_build_before_is_moved_forward_and_keeps_its_profile()
    {
        string data = CopyOfFixture();
        Assert.Equal(DataFolderFormat.Kind.Older, DataFolderFormat.Inspect(data).Kind);
        var played = AppProcess.Run("--headless", "--autoplay", "--matches", "1", "--mode", "1", "--seed", "4", "--data-dir", data);
        Assert.True(played.Code == 0, played.Err);
        Assert.Equal(new DataFolderFormat.Found(DataFolderFormat.Kind.Current, DataFolderFormat.Current), DataFolderFormat.Inspect(data));
        Assert.Contains("moved forward from format 1 to 2", File.ReadAllText(Path.Combine(data, "stumpvale.log")));

        // The fixture's profile is still there, with this match added to it: 85 coins and one game before.
        int score = int.Parse(played.Out.Split(' ').Single(w => w.StartsWith("score=", StringComparison.Ordinal))["score=".Length..]);
        using var prefs = new Stumpvale.Platform.SqlitePreferenceStore(Path.Combine(data, Program.PrefsFileName));
        Assert.True(prefs.TryGetInt("KWB_TotalGamePlay", out int games) && games == 2, $"{games} games played");
        Assert.True(prefs.TryGetInt("KWB_TotalCoins", out int coins));
        Assert.True(coins >= 85 + score - 50, $"{coins} coins after a match of {score} (85 before; a revival costs coins)");
        Assert.True(prefs.TryGetInt("KWB_Trophy_UL2_3", out int trophy) && trophy == 1, "a trophy won before was lost");
        Assert.True(prefs.TryGetInt("KWB_MScore_1", out int best) && best >= 35);
        Assert.Equal(File.ReadAllText(Path.Combine(Fixture, "settings.json")), File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [Fact]
    public void A_folder_made_by_a_newer_game_is_played_without_a_byte_of_it_changing()
    {
        string data = CopyOfFixture();
        File.WriteAllText(Path.Combine(data, DataFolderFormat.FileName), "{\"format\": 99, \"writtenBy\": \"Stumpvale 9.0.0\"}\n");
        var before = Snapshot(data);
        var played = AppProcess.Run("--headless", "--autoplay", "--matches", "1", "--mode", "1", "--seed", "4", "--data-dir", data);
        Assert.True(played.Code == 0, played.Err);
        Assert.StartsWith("match 1 ", played.Out);
        Assert.Contains("was made by a newer Stumpvale (its format is 99", played.Err);
        Assert.Equal(before, Snapshot(data));
    }

    [Fact]
    public void A_folder_made_by_a_newer_game_is_left_alone_with_a_server_set_too()
    {
        // The outbox, the last board received and the analytics record live beside the online files: in a folder of
        // the run's own here, never in the newer folder. The server's port refuses connections (bound, not listening).
        string data = CopyOfFixture();
        File.WriteAllText(Path.Combine(data, DataFolderFormat.FileName), "{\"format\": 99, \"writtenBy\": \"Stumpvale 9.0.0\"}\n");
        var before = Snapshot(data);
        using var refused = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        refused.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)refused.LocalEndPoint!).Port;
        var played = AppProcess.Run("--headless", "--autoplay", "--matches", "1", "--mode", "1", "--seed", "4", "--data-dir", data,
            "--server", $"http://127.0.0.1:{port}/");
        Assert.True(played.Code == 0, played.Err);
        Assert.Equal(before, Snapshot(data));
    }

    // Every file's name and bytes.
    static string[] Snapshot(string dir) =>
        [.. Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))];
}
