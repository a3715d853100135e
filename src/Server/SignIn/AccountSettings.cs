namespace Stumpvale.Server.SignIn;

/// <summary>The "Accounts" settings: password hashing, the limits on guessing and mailing, and how long mailed links work.</summary>
public sealed class AccountSettings
{
    public const string Section = "Accounts";
    /// <summary>OWASP's figure for PBKDF2-HMAC-SHA512; fewer is refused at start.</summary>
    public const int MinPasswordIterations = 210_000;

    public int PasswordIterations { get; set; } = MinPasswordIterations;

    /// <summary>Sign-in tries for one e-mail address (an account, or an address no account has): this many at once, then one every so many minutes.</summary>
    public int TriesPerAddress { get; set; } = 10;
    public int AddressTryMinutes { get; set; } = 3;

    /// <summary>Tries on the account pages from one client address (IPv4, or an IPv6 /64), whatever the e-mail address.</summary>
    public int TriesPerClient { get; set; } = 30;
    public int ClientTrySeconds { get; set; } = 10;

    /// <summary>Mails to one e-mail address: this many at once, then one every so many minutes.</summary>
    public int MailsPerAddress { get; set; } = 3;
    public int AddressMailMinutes { get; set; } = 20;

    public int ResetLinkMinutes { get; set; } = 30;
    public int ConfirmLinkMinutes { get; set; } = 24 * 60;

    /// <summary>Refuses settings that would weaken the accounts or make no sense, with the setting's name.</summary>
    public void Validate()
    {
        if (PasswordIterations < MinPasswordIterations)
            throw new InvalidOperationException($"{Section}:PasswordIterations is {PasswordIterations}; it must be at least {MinPasswordIterations}");
        foreach (var (name, value) in new[]
        {
            (nameof(TriesPerAddress), TriesPerAddress), (nameof(AddressTryMinutes), AddressTryMinutes),
            (nameof(TriesPerClient), TriesPerClient), (nameof(ClientTrySeconds), ClientTrySeconds),
            (nameof(MailsPerAddress), MailsPerAddress), (nameof(AddressMailMinutes), AddressMailMinutes),
            (nameof(ResetLinkMinutes), ResetLinkMinutes), (nameof(ConfirmLinkMinutes), ConfirmLinkMinutes),
        })
            if (value < 1) throw new InvalidOperationException($"{Section}:{name} is {value}; it must be at least 1");
    }
}
