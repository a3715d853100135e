using System.Globalization;
using System.Text.Json;
using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>
/// The layout of the data folder carries a number, in format.json: a newer game moves an older folder forward one
/// step at a time, and an older game that finds a newer folder leaves it untouched (it plays without writing there).
/// Format 1 is the layout from before the number was kept (a folder with a profile or settings but no format.json).
/// </summary>
public static class DataFolderFormat
{
    public const string FileName = "format.json";
    /// <summary>The layout this build writes.</summary>
    public const int Current = 2;
    /// <summary>A file larger than this is not the format file.</summary>
    const long MaxBytes = 4096;

    public enum Kind { New, Older, Current, Newer }

    public readonly record struct Found(Kind Kind, int Format, string? Problem = null);

    /// <summary>What the folder holds, read without writing anything.</summary>
    public static Found Inspect(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            bool used = File.Exists(Path.Combine(dataFolder, Program.PrefsFileName)) || File.Exists(Path.Combine(dataFolder, SettingsFile.FileName));
            return used ? new Found(Kind.Older, 1) : new Found(Kind.New, 0);
        }
        string? problem;
        try
        {
            if (new FileInfo(path).Length > MaxBytes) problem = "it is too large";
            else
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out int format) && format >= 1)
                    return format < Current ? new Found(Kind.Older, format) : format == Current ? new Found(Kind.Current, format) : new Found(Kind.Newer, format);
                problem = "it holds no format number";
            }
        }
        catch (JsonException ex) { problem = $"it is not valid JSON ({ex.Message.ReplaceLineEndings(" ")})"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = $"it cannot be read ({ex.Message.ReplaceLineEndings(" ")})"; }
        // A damaged number says nothing either way: the folder is taken as this build's own and the file written anew.
        return new Found(Kind.Current, Current, problem);
    }

    /// <summary>
    /// Brings an older or new folder to <see cref="Current"/>, one step at a time, and writes the number. False (logged)
    /// when the folder takes no writes: the game then plays on as on any read-only disk.
    /// </summary>
    public static bool MoveForward(string dataFolder, Found found)
    {
        if (found.Kind == Kind.Newer) throw new InvalidOperationException("a newer folder is never written by an older game");
        if (found.Problem != null)
        {
            Log.Warning($"The data folder's {FileName} is damaged ({found.Problem}); it is written anew for format {Current}");
            Keep(Path.Combine(dataFolder, FileName));
        }
        if (found.Kind == Kind.Current && found.Problem == null) return true;
        try
        {
            for (int from = Math.Max(found.Format, 1); from < Current; from++) Step(dataFolder, from);
            Write(dataFolder);
            if (found.Kind == Kind.Older) Log.Info($"The data folder was moved forward from format {found.Format} to {Current}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The data folder {dataFolder} could not be moved forward to format {Current} ({ex.Message.ReplaceLineEndings(" ")}); nothing in it was changed");
            return false;
        }
    }

    // The changes from one format to the next. 1 to 2: the layout is the same; what is new is the number itself.
    static void Step(string dataFolder, int from)
    {
        switch (from)
        {
            case 1: break;
            default: throw new InvalidOperationException($"no step from format {from}");
        }
    }

    static void Write(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName), tmp = path + ".tmp";
        string text = string.Create(CultureInfo.InvariantCulture, $"{{\n  \"format\": {Current},\n  \"writtenBy\": \"Stumpvale {ReleaseVersion.Text}\"\n}}\n");
        try
        {
            OwnerOnlyFiles.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    static void Keep(string path)
    {
        try { File.Move(path, path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
