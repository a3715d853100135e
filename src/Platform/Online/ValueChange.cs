namespace Stumpvale.Platform;

/// <summary>What a value listener receives: a snapshot, or an error and no snapshot.</summary>
public sealed class ValueChange
{
    internal ValueChange(DataSnapshot? snapshot, DatabaseError? error) { Snapshot = snapshot; Error = error; }

    public DataSnapshot? Snapshot { get; }
    public DatabaseError? Error { get; }
}
