namespace Stumpvale.Platform;

/// <summary>
/// The result of a compare-and-set: committed or not, and the location's value after it either way. A write not
/// committed may be <paramref name="TurnHeld"/>: the store keeps the writer's place for its next try (the server's
/// line of writers), so the next run goes at once, with no wait however many conflicts came before.
/// </summary>
public readonly record struct WriteResult(bool Committed, StoredValue Current, bool TurnHeld = false);
