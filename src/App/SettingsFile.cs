using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Stumpvale.Game;
using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>
/// settings.json in the data folder. Written with the defaults when absent; read field by field otherwise, so a
/// field with a wrong value costs only that field. A file that cannot be read as JSON is reported and left as it
/// is for the player to mend, and the defaults are used.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";
    /// <summary>Settings are a few links and names; a file larger than this is not a settings file.</summary>
    public const long MaxBytes = 1024 * 1024;

    static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    // The fields' types are read and written through code made at build time: the published game is compiled
    // ahead of time, where the serializer cannot make its own.
    static readonly SettingsJson ReadJson = new(new JsonSerializerOptions
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        RespectNullableAnnotations = true,
    });
    static readonly SettingsJson WriteJson = new(new JsonSerializerOptions(WriteOptions));

    static JsonTypeInfo TypeInfo(SettingsJson json, Type type) =>
        json.GetTypeInfo(type) ?? throw new InvalidOperationException($"A setting of type {type.Name} has no JSON form; add it to {nameof(SettingsJson)}");
    static readonly Dictionary<string, PropertyInfo> Fields = typeof(GameSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);

    /// <param name="write">False: a missing file is not written (a data folder this build must not change).</param>
    public static GameSettings LoadOrCreate(string dataFolder, bool write = true)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (Directory.Exists(path))
        {
            Log.Error($"The settings file {path} is a folder, not a file; using the default settings (move the folder away and the next start writes a settings file)");
            return new GameSettings();
        }
        if (!File.Exists(path))
        {
            var defaults = new GameSettings();
            if (!write) return defaults;
            try { WriteNew(path, defaults); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot write the default settings to {path}: {ex.Message}");
            }
            return defaults;
        }

        string text;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxBytes)
            {
                Log.Error($"The settings file {path} is too large ({size} bytes; the most is {MaxBytes}); using the default settings and leaving the file as it is");
                return new GameSettings();
            }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read the settings file {path} ({OneLine(ex.Message)}); using the default settings");
            return new GameSettings();
        }
        return Parse(text, path);
    }

    /// <summary>Settings from the text of a settings file; <paramref name="source"/> names it in the log.</summary>
    public static GameSettings Parse(string text, string source)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            Log.Error($"The settings file {source} is damaged: it is not valid JSON ({OneLine(ex.Message)}); using the default settings and leaving the file as it is");
            return new GameSettings();
        }
        if (root is not JsonObject obj)
        {
            Log.Error($"The settings file {source} is damaged: it holds {Describe(root)} instead of an object of settings; using the default settings and leaving the file as it is");
            return new GameSettings();
        }

        // Each good value goes straight into its property: having the serializer build the whole record's
        // metadata by reflection cost most of the game's start-up before the window could open.
        var settings = new GameSettings();
        foreach (var (name, value) in obj)
        {
            if (!Fields.TryGetValue(name, out var field))
            {
                Log.Warning($"The settings file {source} has an unknown field '{OneLine(name)}'; it is ignored");
                continue;
            }
            string? problem = Check(field, value, out object? read);
            if (problem != null)
            {
                Log.Error($"The settings file {source}: '{field.Name}' {problem}; using its default");
                continue;
            }
            field.SetValue(settings, read);
        }
        return settings;
    }

    // Why a field's value cannot be used, or null when it can.
    static string? Check(PropertyInfo field, JsonNode? value, out object? v)
    {
        v = null;
        if (value == null) return "is null";
        try { v = value.Deserialize(TypeInfo(ReadJson, field.PropertyType)); }
        catch (JsonException) { return $"should be {Expected(field.PropertyType)}, not {Describe(value)}"; }
        catch (InvalidOperationException) { return $"should be {Expected(field.PropertyType)}, not {Describe(value)}"; }
        if (v is IEnumerable<string> list && v is not string)
        {
            foreach (var s in list)
                // The reader lets a null entry through; it stopped the game at start-up.
                if (s is null) return "holds an empty entry (null)";
            foreach (var s in list)
                if (string.IsNullOrEmpty(s) || !IsScheme(s)) return $"holds '{OneLine(s)}', which is not a link scheme";
        }
        return null;
    }

    // RFC 3986: a letter, then letters, digits, '+', '-' or '.'.
    static bool IsScheme(string s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        return true;
    }

    static string Expected(Type t) =>
        t == typeof(string) ? "a text" :
        t == typeof(int) ? "a whole number" :
        t == typeof(float) ? "a number" :
        t == typeof(IReadOnlyList<string>) ? "a list of texts" :
        "a list of share targets, each with a Name and a UrlTemplate";

    static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "a list",
        JsonObject => "an object",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            _ => "a value",
        },
        _ => "a value",
    };

    static void WriteNew(string path, GameSettings settings)
    {
        // Written beside and moved into place, so a crash mid-write leaves no half file.
        var tmp = path + ".tmp";
        try
        {
            // Field by field, in declaration order, for the same reason as reading.
            var obj = new JsonObject();
            foreach (var p in typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.CanWrite) obj[p.Name] = JsonSerializer.SerializeToNode(p.GetValue(settings), TypeInfo(WriteJson, p.PropertyType));
            OwnerOnlyFiles.WriteAllText(tmp, obj.ToJsonString(WriteOptions) + Environment.NewLine);
            File.Move(tmp, path, overwrite: false);
        }
        finally
        {
            // Whatever failed, no half-written file is left beside the settings.
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    // A log entry is one line: whatever the file holds (newlines, control characters) is shown escaped and cut short.
    static string OneLine(string s)
    {
        if (s.Length > 200) s = s[..200] + "...";
        var b = new System.Text.StringBuilder(s.Length);
        foreach (char c in s) b.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ when char.IsControl(c) => "?", _ => c.ToString() });
        return b.ToString();
    }
}
