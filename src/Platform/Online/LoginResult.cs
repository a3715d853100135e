namespace Stumpvale.Platform;

/// <summary>How a login ended. A cancelled and a failed login differ only here; the game treats both as "not logged in".</summary>
public sealed record LoginResult(LoginStatus Status, string? Error = null, LoginProblem Problem = LoginProblem.None)
{
    public static readonly LoginResult Success = new(LoginStatus.Success);
    public static LoginResult Cancelled(string reason) => new(LoginStatus.Cancelled, reason, LoginProblem.Cancelled);
    public static LoginResult Failed(string reason, LoginProblem problem = LoginProblem.Refused) => new(LoginStatus.Error, reason, problem);
}
