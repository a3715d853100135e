using System.Text.RegularExpressions;

namespace Stumpvale.App;

/// <summary>
/// Takes what could name or identify the player out of a text that leaves the game's hands (a crash report): e-mail
/// addresses, sign-in tokens and codes, the player's name and ids from the profile, and the user's home folder and
/// login name in paths.
/// </summary>
public sealed partial class PersonalData
{
    readonly List<(string Value, string Mark)> _known = new();

    /// <summary>Values to take out wherever they appear (the profile's name, e-mail and id; the login name; the home folder).</summary>
    public PersonalData Known(string? value, string mark)
    {
        // "Blank" marks a player who never signed in; a very short value would take out ordinary words.
        if (!string.IsNullOrWhiteSpace(value) && value.Trim().Length >= 3 && value != "Blank") _known.Add((value.Trim(), mark));
        return this;
    }

    /// <summary>The home folder and the login name of this user, as they appear in paths.</summary>
    public static PersonalData OfThisUser()
    {
        var p = new PersonalData();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Longest first: the home folder holds the login name.
        if (home.Length > 1) p.Known(home.TrimEnd('/', '\\'), "~");
        return p.Known(Environment.UserName, "<user>");
    }

    public string Scrub(string text)
    {
        // The social login's own line names all three at once.
        text = ProfileLine().Replace(text, "My ID <id>  My name <name>  email = <e-mail>");
        text = Email().Replace(text, "<e-mail>");
        text = Jwt().Replace(text, "<token>");
        text = Secret().Replace(text, m => m.Groups[1].Value + "<token>");
        text = LongCode().Replace(text, "<token>");
        // Whole words only: a short login name must not take a piece out of another word.
        foreach (var (value, mark) in _known.OrderByDescending(k => k.Value.Length))
            text = Regex.Replace(text, @"(?<![\p{L}\p{N}])" + Regex.Escape(value) + @"(?![\p{L}\p{N}])", mark.Replace("$", "$$"), RegexOptions.IgnoreCase);
        return text;
    }

    [GeneratedRegex(@"My ID .*My name .*email = .*")]
    private static partial Regex ProfileLine();

    [GeneratedRegex(@"[A-Za-z0-9._%+\-]+@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)+")]
    private static partial Regex Email();

    [GeneratedRegex(@"eyJ[A-Za-z0-9_\-]+\.[A-Za-z0-9_\-]+\.[A-Za-z0-9_\-]*")]
    private static partial Regex Jwt();

    // A token, code or secret handed over by name: in a query, a header, JSON or a key=value pair.
    [GeneratedRegex(@"((?:access_token|refresh_token|id_token|token|code|code_verifier|client_secret|password)[""']?\s*[:=]\s*[""']?|Bearer\s+)[^\s""'&,;]+", RegexOptions.IgnoreCase)]
    private static partial Regex Secret();

    // A run of 32 or more letters and digits (both) with no space: a key, a hash or a token that came without its name.
    [GeneratedRegex(@"\b(?=[A-Za-z0-9_\-]*[0-9])(?=[A-Za-z0-9_\-]*[A-Za-z])[A-Za-z0-9_\-]{32,}\b")]
    private static partial Regex LongCode();
}
