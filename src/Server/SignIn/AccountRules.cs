namespace Stumpvale.Server.SignIn;

/// <summary>What an account's fields may hold.</summary>
public static class AccountRules
{
    /// <summary>The stored length of a display name in UTF-16 units; the displayed length is <see cref="DisplayNameRule"/>'s.</summary>
    public const int MaxNameLength = DisplayNameRule.MaxStoredLength;
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 256;

    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();

    /// <summary>Null when the sign-up fields are acceptable, else what to tell the player.</summary>
    public static string? Check(string name, string email, string password)
    {
        if (DisplayNameRule.Problem(DisplayNameRule.Normalize(name)) is { } nameProblem) return nameProblem;
        var e = email.Trim();
        int at = e.IndexOf('@');
        if (e.Length > MaxEmailLength || at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1 || e.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return "Enter a valid e-mail address.";
        if (password.Length < MinPasswordLength) return $"The password needs at least {MinPasswordLength} characters.";
        if (password.Length > MaxPasswordLength) return $"The password can have at most {MaxPasswordLength} characters.";
        return null;
    }
}
