namespace Stumpvale.Server.SignIn;

/// <summary>
/// A mail to make and send after the page has answered, so the answer (and its time) is the same whatever the
/// database holds: after a sign-up (<see cref="AccountId"/>), a request for a new confirmation link (the same), or a
/// forgotten password (<see cref="NormalizedEmail"/>, whether any account has it or not).
/// </summary>
public sealed record AccountMailJob(AccountMailKind Kind, string? AccountId, string? NormalizedEmail);
