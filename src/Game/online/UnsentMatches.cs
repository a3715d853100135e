using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The finished matches earlier versions kept for the server, one file each in "matches/unsent" in the data folder
/// (the record in base64, its seed token or day, its score, when it was kept). They are read once at the start and
/// moved into the outbox, where matches wait now; a file that cannot be read is moved aside, with a warning.
/// </summary>
public sealed class UnsentMatches(string folder)
{
    public const string FolderName = "unsent";

    public string Folder { get; } = folder;

    /// <summary>The folder in the game's data folder.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(Match.Recording.MatchRecordFolder.PathIn(dataFolder), FolderName);

    /// <summary>A match's id, as the server knows it: the SHA-256 of its record.</summary>
    public static string IdOf(byte[] record) => Convert.ToHexStringLower(SHA256.HashData(record));

    /// <summary>Takes one kept match's file away.</summary>
    public void Remove(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"A kept match could not be taken off {Folder}: {ex.Message}"); }
    }

    /// <summary>The matches waiting with their files, oldest first.</summary>
    public IReadOnlyList<(string File, UnsentMatch Match)> All()
    {
        if (!Directory.Exists(Folder)) return [];
        var list = new List<(string, UnsentMatch)>();
        string[] files;
        try { files = Directory.GetFiles(Folder, "*.json"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The kept matches in {Folder} cannot be listed: {ex.Message}");
            return [];
        }
        foreach (var file in files)
        {
            try
            {
                var s = JsonSerializer.Deserialize(File.ReadAllText(file), UnsentJson.Default.Stored) ?? throw new JsonException("empty");
                var bytes = Convert.FromBase64String(s.record);
                DateOnly? day = s.day is { Length: > 0 } d ? DateOnly.ParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture) : null;
                list.Add((file, new UnsentMatch(IdOf(bytes), bytes, s.seed, day, s.score, DateTimeOffset.FromUnixTimeMilliseconds(s.added))));
            }
            catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A kept match {file} cannot be read ({ex.Message}); it is moved aside");
                try { File.Move(file, file + ".damaged", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        return list.OrderBy(m => m.Item2.Added).ThenBy(m => m.Item2.Id, StringComparer.Ordinal).ToList();
    }

    internal sealed record Stored(string record, string? seed, string? day, int score, long added);
}
