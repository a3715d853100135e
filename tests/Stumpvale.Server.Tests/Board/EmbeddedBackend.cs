using System.Text.Json.Nodes;
using Stumpvale.Platform;

namespace Stumpvale.Server.Tests.Board;

public sealed class EmbeddedBackend : Backend
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("stumpvale-embedded-");
    readonly List<RealtimeDatabase> _clients = new();
    readonly SqliteRealtimeStore _side;

    public EmbeddedBackend() { _side = new SqliteRealtimeStore(PathOfBoard); }

    public string PathOfBoard => Path.Combine(_dir.FullName, SqliteRealtimeStore.FileName);

    public override RealtimeDatabase Client(string player)
    {
        var db = RealtimeDatabase.OpenEmbedded(_dir.FullName);
        lock (_clients) _clients.Add(db);
        return db;
    }

    public override async Task Seed(string? json)
    {
        var current = await _side.ReadAsync(Key);
        var w = await _side.CompareAndSetAsync(Key, current.Version, json);
        if (!w.Committed) throw new InvalidOperationException("seed overtaken");
    }

    public override async Task<(long, string?)> Raw()
    {
        var v = await _side.ReadAsync(Key);
        return (v.Version, v.Json);
    }

    public override ValueTask DisposeAsync()
    {
        lock (_clients) foreach (var c in _clients) c.Dispose();
        _side.Dispose();
        try { _dir.Delete(true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}
