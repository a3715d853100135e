namespace Stumpvale.Platform;

/// <summary>How a transaction ended when it did not throw.</summary>
public sealed class TransactionOutcome
{
    internal TransactionOutcome(bool committed, DataSnapshot snapshot, int runs)
    {
        Committed = committed;
        Snapshot = snapshot;
        Runs = runs;
    }

    /// <summary>True when the function's value was stored; false when the function aborted.</summary>
    public bool Committed { get; }

    /// <summary>The value stored by this transaction, or the value the aborting run saw.</summary>
    public DataSnapshot Snapshot { get; }

    /// <summary>How many times the function ran (1 when the first write was not overtaken).</summary>
    public int Runs { get; }
}
