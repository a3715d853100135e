namespace Stumpvale.Server.Matches;

/// <summary>A board write after the cap: the body to check and store, or nothing to store at all (the stored board stands).</summary>
public readonly record struct CappedWrite(string Body, bool Unchanged);
