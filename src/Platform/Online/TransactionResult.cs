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
