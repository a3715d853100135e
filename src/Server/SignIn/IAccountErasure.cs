namespace Stumpvale.Server.SignIn;

/// <summary>
/// Something the server keeps about a player beside the account (the cloud profile, the board's records), erased
/// when the account is deleted. Each part of the server that keeps such data registers one.
/// </summary>
public interface IAccountErasure
{
    /// <summary>What is erased, for the log and the answer ("the cloud profile").</summary>
    string What { get; }

    Task EraseAsync(string accountId, CancellationToken cancel);
}
