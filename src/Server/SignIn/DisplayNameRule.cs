using System.Globalization;
using System.Text;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// What a display name may hold, the one rule for the accounts and the board: well-formed text in NFC, trimmed,
/// 1 to 40 displayed characters (text elements) of at most four combining marks each, without control characters, invisible formatting characters
/// (zero-width spaces and joiners, direction overrides and isolates, soft hyphens), line or paragraph separators
/// or unassigned code points. A name that passes shows as what it says: nothing in it reorders or hides text.
/// </summary>
public static class DisplayNameRule
{
    public const int MaxTextElements = 40;
    /// <summary>The stored length in UTF-16 units: room for 40 text elements of up to four units each.</summary>
    public const int MaxStoredLength = 4 * MaxTextElements;
    /// <summary>What a name stored before this rule is shown as when nothing visible is left of it.</summary>
    public const string Placeholder = "Player";
    /// <summary>Accents and other combining marks one displayed character may carry: more stack over the next lines.</summary>
    public const int MaxMarksPerCharacter = 4;

    /// <summary>The form a name is kept in: NFC and trimmed. Text that is not well-formed is left as it is (and refused by <see cref="Problem"/>).</summary>
    public static string Normalize(string name) =>
        IsWellFormed(name) ? name.Normalize(NormalizationForm.FormC).Trim() : name;

    /// <summary>Null when <paramref name="name"/> (already through <see cref="Normalize"/>) may be a display name, else what to tell the player.</summary>
    public static string? Problem(string name)
    {
        if (!IsWellFormed(name)) return "The display name is not well-formed text.";
        if (name.Length == 0) return "Enter a display name.";
        if (HasHidden(name)) return "The display name cannot hold control characters or invisible formatting characters (such as line breaks, zero-width spaces or direction marks).";
        int length = 0;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext())
        {
            length++;
            if (Marks(elements.GetTextElement()) > MaxMarksPerCharacter)
                return $"The display name has a character with more than {MaxMarksPerCharacter} accents or marks on it.";
        }
        if (length > MaxTextElements || name.Length > MaxStoredLength)
            return $"The display name can have at most {MaxTextElements} characters.";
        return null;
    }

    static int Marks(string element)
    {
        int n = 0;
        foreach (var rune in element.EnumerateRunes())
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) n++;
        return n;
    }

    // A text element with its marks past the allowed number left out.
    static string Trimmed(string element)
    {
        // Stryker disable once Equality : equivalent, a character with four marks comes out of the loop unchanged
        if (Marks(element) <= MaxMarksPerCharacter) return element;
        var kept = new StringBuilder();
        int n = 0;
        foreach (var rune in element.EnumerateRunes())
        {
            bool mark = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
            if (mark && ++n > MaxMarksPerCharacter) continue;
            kept.Append(rune.ToString());
        }
        return kept.ToString();
    }

    /// <summary>
    /// A name held from before this rule, made to pass it: the hidden characters and the marks past four on a
    /// character dropped, NFC, trimmed and cut to its first 40 text elements; <see cref="Placeholder"/> when nothing
    /// is left.
    /// </summary>
    public static string Clean(string name)
    {
        var kept = new StringBuilder(name.Length);
        foreach (var rune in EnumerateValid(name))
            if (!IsHidden(rune)) kept.Append(rune.ToString());
        var text = kept.ToString().Normalize(NormalizationForm.FormC).Trim();
        var cut = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(text);
        for (int n = 0; n < MaxTextElements && elements.MoveNext(); n++)
        {
            var element = Trimmed(elements.GetTextElement());
            if (cut.Length + element.Length > MaxStoredLength) break;
            cut.Append(element);
        }
        var result = cut.ToString().Trim();
        return result.Length == 0 ? Placeholder : result;
    }

    static bool HasHidden(string name)
    {
        foreach (var rune in name.EnumerateRunes())
            if (IsHidden(rune)) return true;
        return false;
    }

    // Control (Cc), format (Cf: the bidirectional controls, zero-width characters, tags), line and paragraph
    // separators, and code points not assigned yet, which no font shows as anything.
    static bool IsHidden(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned;

    // The runes of a string, leaving out lone surrogates.
    static IEnumerable<Rune> EnumerateValid(string s)
    {
        for (int i = 0; i < s.Length;)
        {
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out var rune, out int used) == System.Buffers.OperationStatus.Done) yield return rune;
            i += used;
        }
    }

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }
}
