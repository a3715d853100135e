using Stumpvale.Server.Board;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Matches;

/// <summary>
/// Erases the matches a deleted account sent (their records, verdicts and the days and seeds they took, so its used
/// daily tickets go with them) and its verified bests. A match being played at that moment finds its record gone and
/// keeps no verdict.
/// </summary>
public sealed class MatchErasure(IMatchStore store, ILogger<MatchErasure> log) : IAccountErasure
{
    public string What => "the matches sent, their verified bests and the daily tickets they used";

    public async Task EraseAsync(string accountId, CancellationToken cancel)
    {
        try
        {
            int erased = await store.ErasePlayerAsync(accountId, cancel);
            log.LogInformation("Account {Account} erased from the match store: {Count} matches and their bests", accountId, erased);
        }
        catch (BoardStoreUnavailableException ex)
        {
            throw new AccountErasureException("the match store cannot be reached: " + ex.Message, ex);
        }
    }
}
