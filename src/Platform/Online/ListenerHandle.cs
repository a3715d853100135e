using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Stumpvale.Platform;

/// <summary>Stops a value listener; after <see cref="Dispose"/> returns on the worker, or shortly after elsewhere, no call follows.</summary>
public sealed class ListenerHandle : IDisposable
{
    readonly RealtimeDatabase _db;
    readonly string _key;
    readonly string? _orderBy;
    readonly Action<ValueChange> _onChange;
    IDisposable? _watch;
    volatile bool _stopped;
    long _delivered = -1;
    bool _failed;

    internal ListenerHandle(RealtimeDatabase db, string key, string? orderBy, Action<ValueChange> onChange)
    {
        _db = db; _key = key; _orderBy = orderBy; _onChange = onChange;
    }

    public bool IsStopped => _stopped;

    internal void Attach(IDisposable watch)
    {
        _watch = watch;
        if (_stopped) watch.Dispose();
    }

    // On the worker.
    internal void Deliver(StoredValue value)
    {
        // Never backwards, never twice; after an error the source may have been replaced, so anything goes.
        if (_stopped || (value.Version <= _delivered && !_failed)) return;
        _delivered = value.Version;
        _failed = false;
        _db.Remember(_key, value);
        var tree = JsonTree.ToRead(value.Json);
        Call(new ValueChange(Snapshot(tree, value.Version), null));
    }

    // On the worker.
    internal void Fail(DatabaseException error)
    {
        if (_stopped || _failed) return;
        _failed = true;
        Call(new ValueChange(null, new DatabaseError(error.Message)));
    }

    DataSnapshot Snapshot(JsonNode? tree, long version)
    {
        if (_orderBy == null) return new DataSnapshot(_key, tree, version);
        var children = new DataSnapshot(_key, tree, version).Children.ToList();
        string by = _orderBy;
        // A stable sort: List.Sort is not, so the comparison ends on the key, which is unique.
        children.Sort((a, b) => JsonTree.CompareByChild(by, a.Key, a.Value, b.Key, b.Value));
        return new DataSnapshot(_key, tree, version, children);
    }

    void Call(ValueChange change)
    {
        try { _onChange(change); }
        catch (Exception ex) { Log.Exception(ex, $"A value listener on \"{_key}\" failed"); }
    }

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        _watch?.Dispose();
        _db.Forget(this);
    }
}
