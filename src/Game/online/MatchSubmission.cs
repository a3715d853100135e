using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// Sends one finished match to the server, once: with its seed's token, or for a daily challenge with its day's
/// ticket (asked for first). The result says what the caller does next: the server has it (accepted or kept), it
/// never will (refused, with the reason), or try again after the time given. Runs on a worker thread.
/// </summary>
public static class MatchSubmission
{
    public static async Task<SubmissionResult> SendAsync(IMatchService server, UnsentMatch match, CancellationToken cancel = default)
    {
        string? ticket = null;
        if (match.Day is { } day)
        {
            var (t, failure) = await server.TicketAsync(day, cancel).ConfigureAwait(false);
            if (failure is { } f) return f;
            ticket = t;
        }
        return await server.SubmitAsync(match.Record, match.SeedToken, ticket, cancel).ConfigureAwait(false);
    }
}
