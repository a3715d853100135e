/*
 * Carries a failed load's message to the handlers of OnAdFailedToLoad.
 */
namespace Stumpvale.Platform;

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
