namespace Stumpvale.Platform;

/// <summary>
/// Shows the in-game sign-in panel. Called on the main loop; the game calls <paramref name="answer"/> once, from the
/// main loop, with the details entered, or with null when the player cancels.
/// </summary>
public delegate void LocalSignInPrompt(Action<LocalIdentityDetails?> answer);
