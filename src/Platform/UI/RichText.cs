namespace Stumpvale.Platform;

/// <summary>Rich-text helpers for labels.</summary>
public static class RichText
{
    /// <summary>Makes text from a player or the network show literally: no tag in it can take effect.</summary>
    public static string Escape(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        // A zero-width joiner after '<' keeps the bracket visible but stops it opening a tag.
        return raw.Replace("<", "<\u200B", StringComparison.Ordinal);
    }
}
