using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Stumpvale.Platform;

/// <summary>A location: the root's child with one key.</summary>
public sealed class DatabaseReference
{
    readonly RealtimeDatabase _db;

    internal DatabaseReference(RealtimeDatabase db, string key) { _db = db; Key = key; }

    public string Key { get; }

    /// <summary>A query whose snapshots list the children ordered by their child <paramref name="child"/> (ascending).</summary>
    public DatabaseQuery OrderByChild(string child)
    {
        if (!JsonTree.IsValidKey(child)) throw new ArgumentException($"\"{child}\" is not a valid child key", nameof(child));
        return new DatabaseQuery(_db, Key, child);
    }

    /// <summary>
    /// Calls <paramref name="onChange"/> with the whole value now and again after every change (in version order; a
    /// burst of changes may arrive as its last value), or with an error. Called on the database's worker thread.
    /// </summary>
    public ListenerHandle AddValueListener(Action<ValueChange> onChange) => _db.Listen(Key, null, onChange);

    /// <summary>
    /// Runs <paramref name="update"/> on the freshest value known (its own copy; lists as JsonArray) and stores the
    /// value it returns whole, or writes nothing on <see cref="TransactionResult.Abort"/>. When another write got in
    /// first, the function runs again on the newer value, up to <see cref="RealtimeDatabase.MaxTransactionRuns"/>
    /// times with jittered backoff; then the task fails with a <see cref="DatabaseException"/>. An exception from the
    /// function ends the transaction with that exception. The function runs on the database's worker thread.
    /// </summary>
    public Task<TransactionOutcome> RunTransaction(Func<JsonNode?, TransactionResult> update) => _db.Transact(Key, update);
}
