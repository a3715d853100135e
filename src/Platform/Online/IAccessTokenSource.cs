namespace Stumpvale.Platform;

/// <summary>
/// Gives the signed-in player's access token to the clients that call the server on the player's behalf (the
/// board's writes). Safe from any thread; null when nobody is signed in or the token cannot be renewed.
/// </summary>
public interface IAccessTokenSource
{
    Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken = default);
}
