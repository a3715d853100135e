namespace Stumpvale.BoardBench;

/// <summary>A signed-in player of the benchmark: the account's id (the tokens' subject) and an access token for it.</summary>
sealed record BenchPlayer(string Id, string AccessToken);
