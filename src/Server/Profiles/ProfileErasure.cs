using Stumpvale.Server.Board;
using Stumpvale.Server.Moderation;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Profiles;

/// <summary>
/// Erases what the board's store keeps about a deleted account: its cloud profile, its best total (and so its
/// rank), and its records on every board, the daily boards among them. The records leave through the store's
/// compare-and-set, as a moderator's removal does, so every listener hears it and no other player's write is lost.
/// </summary>
public sealed class ProfileErasure(IProfileStore profiles, IBoardStore board, ILogger<ProfileErasure> log) : IAccountErasure
{
    public string What => "the cloud profile, the best total and the records on every board";

    public async Task EraseAsync(string accountId, CancellationToken cancel)
    {
        try
        {
            await profiles.DeleteAsync(accountId, cancel);
            var left = await new BoardEdits(board).RemoveEverywhere(accountId, cancel);
            await board.RemoveBestAsync(accountId, cancel);
            log.LogInformation("Account {Account} erased from the board's store: profile, best total, records on {Boards}", accountId,
                left.Count == 0 ? "no board" : string.Join(", ", left));
        }
        catch (BoardStoreUnavailableException ex)
        {
            throw new AccountErasureException("the board's store cannot be reached: " + ex.Message, ex);
        }
    }
}
