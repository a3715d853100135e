namespace Stumpvale.Server.Matches;

/// <summary>What <see cref="IMatchStore.AddAsync"/> did, and the kept match it is about (the new one, or the one in the way).</summary>
public readonly record struct MatchAdd(MatchAddOutcome Outcome, StoredMatch Match);
