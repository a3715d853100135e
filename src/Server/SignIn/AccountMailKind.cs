namespace Stumpvale.Server.SignIn;

public enum AccountMailKind
{
    /// <summary>A new account: a confirmation link, or a word to the address's owner when another account has it.</summary>
    SignedUp,
    /// <summary>The account page asked for the confirmation link again.</summary>
    ConfirmAgain,
    /// <summary>"Forgot password?": a link to choose a new one, to each account the address would sign in to.</summary>
    ResetAsked,
}
