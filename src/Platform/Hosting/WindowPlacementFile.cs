using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>
/// Keeps <see cref="WindowPlacement"/> in a small JSON file (window.json in the data folder). A file that is
/// missing, too large, not JSON or holds odd values is set aside with one log line; the window then opens at
/// its default place. Writes go through a temporary file so a crash never leaves half a file.
/// </summary>
public sealed class WindowPlacementFile(string path)
{
    public const string FileName = "window.json";
    const long MaxBytes = 16 * 1024;

    public string Path { get; } = path;

    public WindowPlacement? Read()
    {
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists) return null;
            if (info.Length > MaxBytes)
            {
                Log.Warning($"{Path} is {info.Length} bytes, more than a window placement needs ({MaxBytes}); the window opens at its default place");
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            return new WindowPlacement(Int(root, "x"), Int(root, "y"), Int(root, "width"), Int(root, "height"),
                root.TryGetProperty("maximized", out var m) && m.ValueKind == JsonValueKind.True);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Log.Warning($"{Path} could not be read ({OneLine(ex.Message)}); the window opens at its default place");
            return null;
        }
    }

    static int Int(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new FormatException($"\"{name}\" is missing or not a whole number");
        return n;
    }

    static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    /// <summary>Stores the placement; returns false (with a warning) when the folder cannot be written.</summary>
    public bool Write(WindowPlacement p)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{{\"x\": {p.X}, \"y\": {p.Y}, \"width\": {p.Width}, \"height\": {p.Height}, \"maximized\": {(p.Maximized ? "true" : "false")}}}\n");
        var tmp = Path + ".tmp";
        try
        {
            OwnerOnlyFiles.WriteAllBytes(tmp, Encoding.UTF8.GetBytes(text));
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's place could not be saved to {Path}: {OneLine(ex.Message)}");
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
