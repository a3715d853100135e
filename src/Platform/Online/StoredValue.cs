namespace Stumpvale.Platform;

/// <summary>
/// A location's value as stored: canonical JSON text (lists as objects keyed "0", "1", ...; null when nothing is
/// stored) and its version, which rises by one with every write (0 when never written).
/// </summary>
public readonly record struct StoredValue(long Version, string? Json);
