using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>The profile graph both sign-in clients answer: the path "me" and the fields id, name and email.</summary>
public static class GraphQuery
{
    public static readonly IReadOnlyList<string> ProfileFields = ["id", "name", "email"];

    /// <summary>
    /// The profile fields a query asks for, in the order asked, each once; unknown fields are left out. Null with the
    /// reason when the query is not a "me" request.
    /// </summary>
    public static IReadOnlyList<string>? ProfileFieldsOf(string? query, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(query)) { error = "empty graph query"; return null; }
        var q = query.Trim().TrimStart('/');
        int mark = q.IndexOf('?');
        string path = mark < 0 ? q : q[..mark];
        if (path != "me") { error = $"unknown graph path '{path}'"; return null; }
        var fields = new List<string>();
        if (mark < 0) { fields.AddRange(ProfileFields); return fields; }
        foreach (var pair in q[(mark + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq < 0 || Uri.UnescapeDataString(pair[..eq]) != "fields") continue;
            foreach (var f in Uri.UnescapeDataString(pair[(eq + 1)..]).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                if (ProfileFields.Contains(f) && !fields.Contains(f)) fields.Add(f);
        }
        return fields;
    }

    /// <summary>The top-level fields of a JSON object as texts (numbers and booleans as written); null when it is not an object.</summary>
    public static IReadOnlyDictionary<string, string>? FieldsOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                d[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
            return d;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The JSON answer holding only <paramref name="fields"/>, taken from the profile.</summary>
    public static string Answer(IReadOnlyList<string> fields, string id, string name, string email)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var f in fields)
                w.WriteString(f, f switch { "id" => id, "name" => name, _ => email });
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
