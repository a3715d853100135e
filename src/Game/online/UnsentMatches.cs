using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The finished matches the server has not taken yet, one file each in "matches/unsent" in the data folder (the
/// player's alone), so that a match the server turned away for now (busy, unreachable, signed out) or a game closed
/// before it was sent is sent at a later try or the next start, and never lost. A file is written whole under a
/// temporary name and renamed; a file that cannot be read is moved aside, with a warning.
/// </summary>
public sealed class UnsentMatches(string folder)
{
    public const string FolderName = "unsent";
    /// <summary>Matches kept at most; past it the oldest are dropped (logged), so a server gone for good cannot fill the disk.</summary>
    public const int MaxKept = 200;

    public string Folder { get; } = folder;

    /// <summary>The folder in the game's data folder.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(Match.Recording.MatchRecordFolder.PathIn(dataFolder), FolderName);

    /// <summary>Keeps the match (it is on disk when this returns) and gives it back as it will be sent.</summary>
    public UnsentMatch Add(byte[] record, string? seedToken, DateOnly? day, int score)
    {
        var entry = new UnsentMatch(Convert.ToHexStringLower(SHA256.HashData(record)), record, seedToken, day, score, WallClock.UtcNow);
        OwnerOnlyFiles.CreateFolder(Folder);
        string path = PathOf(entry.Id);
        string tmp = Path.Combine(Folder, "." + Guid.NewGuid().ToString("N") + ".tmp");
        var text = JsonSerializer.Serialize(new Stored(Convert.ToBase64String(record), seedToken, day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), score, entry.Added.ToUnixTimeMilliseconds()), UnsentJson.Default.Stored);
        OwnerOnlyFiles.WriteAllText(tmp, text);
        File.Move(tmp, path, overwrite: true);
        Trim();
        return entry;
    }

    public void Remove(string id)
    {
        try { File.Delete(PathOf(id)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"A sent match could not be taken off the unsent ones: {ex.Message}"); }
    }

    /// <summary>The matches waiting, oldest first.</summary>
    public IReadOnlyList<UnsentMatch> All()
    {
        if (!Directory.Exists(Folder)) return [];
        var list = new List<UnsentMatch>();
        foreach (var file in Directory.GetFiles(Folder, "*.json"))
        {
            try
            {
                var s = JsonSerializer.Deserialize(File.ReadAllText(file), UnsentJson.Default.Stored) ?? throw new JsonException("empty");
                var bytes = Convert.FromBase64String(s.record);
                DateOnly? day = s.day is { Length: > 0 } d ? DateOnly.ParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture) : null;
                list.Add(new UnsentMatch(Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes, s.seed, day, s.score, DateTimeOffset.FromUnixTimeMilliseconds(s.added)));
            }
            catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"An unsent match {file} cannot be read ({ex.Message}); it is moved aside");
                try { File.Move(file, file + ".damaged", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        return list.OrderBy(m => m.Added).ThenBy(m => m.Id, StringComparer.Ordinal).ToList();
    }

    string PathOf(string id) => Path.Combine(Folder, id + ".json");

    void Trim()
    {
        var all = All();
        for (int i = 0; i < all.Count - MaxKept; i++)
        {
            Log.Warning($"More than {MaxKept} matches wait for the server; the oldest ({all[i].Added:yyyy-MM-dd HH:mm}) is dropped unsent");
            Remove(all[i].Id);
        }
    }

    internal sealed record Stored(string record, string? seed, string? day, int score, long added);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(UnsentMatches.Stored))]
internal sealed partial class UnsentJson : System.Text.Json.Serialization.JsonSerializerContext;
