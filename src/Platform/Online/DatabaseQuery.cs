namespace Stumpvale.Platform;

/// <summary>A location read with its children in order of one child.</summary>
public sealed class DatabaseQuery
{
    readonly RealtimeDatabase _db;

    internal DatabaseQuery(RealtimeDatabase db, string key, string orderBy) { _db = db; Key = key; OrderBy = orderBy; }

    public string Key { get; }
    public string OrderBy { get; }

    /// <summary>As <see cref="DatabaseReference.AddValueListener"/>, with the snapshot's children ordered. Called on the database's worker thread.</summary>
    public ListenerHandle AddValueListener(Action<ValueChange> onChange) => _db.Listen(Key, OrderBy, onChange);
}
