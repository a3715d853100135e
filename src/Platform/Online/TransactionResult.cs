using System.Text.Json.Nodes;

namespace Stumpvale.Platform;

/// <summary>What one run of a transaction function decides: store this value whole, or write nothing.</summary>
public readonly struct TransactionResult
{
    TransactionResult(bool commit, JsonNode? value) { IsSuccess = commit; Value = value; }

    public bool IsSuccess { get; }

    /// <summary>The value to store (null deletes the location). Meaningless after an abort.</summary>
    public JsonNode? Value { get; }

    public static TransactionResult Success(JsonNode? value) => new(true, value);
    public static TransactionResult Abort() => new(false, null);
}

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

/// <summary>A failed database operation. <see cref="IsTransient"/>: the same request may succeed later (busy, network).</summary>
public sealed class DatabaseException : Exception
{
    public DatabaseException(string message, bool isTransient = false, Exception? inner = null, TimeSpan? retryAfter = null) : base(message, inner)
    {
        IsTransient = isTransient;
        RetryAfter = retryAfter;
    }

    public bool IsTransient { get; }

    /// <summary>How long the server asked to be left alone (a 429's or a 503's Retry-After), when it said.</summary>
    public TimeSpan? RetryAfter { get; }

    /// <summary>The HTTP status the server answered with, when the failure was an answer.</summary>
    public int? Status { get; init; }
}
