namespace Stumpvale.Platform;

/// <summary>What kind of trouble ended a login, so the game can tell the player what to do about it.</summary>
public enum LoginProblem
{
    None,
    /// <summary>The player cancelled, or no answer came from the browser in time.</summary>
    Cancelled,
    /// <summary>The server could not be reached at all (no network, the server down, a wrong address).</summary>
    Unreachable,
    /// <summary>The server answered that it is in trouble (a 5xx, 429).</summary>
    ServerInTrouble,
    /// <summary>Something answered at the address, but not a sign-in provider (a page, other JSON).</summary>
    NotAProvider,
    /// <summary>The provider answered, and refused or failed a check the game makes.</summary>
    Refused,
}
