namespace Stumpvale.Server.SignIn;

/// <summary>
/// What the server keeps about a player could not be erased now (its store is away): the account is not deleted,
/// so the player can try again and nothing is left half done.
/// </summary>
public sealed class AccountErasureException(string message, Exception inner) : Exception(message, inner);
