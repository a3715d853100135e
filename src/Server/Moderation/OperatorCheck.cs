using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Moderation;

/// <summary>
/// Whether an account is one of the operators the settings name: by its id, or by its e-mail address once confirmed
/// (an unconfirmed address is anyone's to type at sign-up).
/// </summary>
public sealed class OperatorCheck(ModerationSettings settings)
{
    readonly HashSet<string> _ids = [.. settings.Operators.Where(e => !e.Contains('@'))];
    readonly HashSet<string> _emails = [.. settings.Operators.Where(e => e.Contains('@')).Select(AccountRules.NormalizeEmail)];

    /// <summary>The e-mail addresses named as operators, normalised.</summary>
    public IReadOnlyCollection<string> Emails => _emails;

    /// <summary>The settings name this account id (for a token whose account is not kept here).</summary>
    public bool NamesId(string id) => _ids.Contains(id);

    public bool IsOperator(Account account) =>
        !account.Suspended && (_ids.Contains(account.Id) || (account.EmailConfirmed && _emails.Contains(account.NormalizedEmail)));
}
