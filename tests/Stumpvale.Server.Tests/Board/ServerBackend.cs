using System.Text.Json.Nodes;
using Stumpvale.Platform;

namespace Stumpvale.Server.Tests.Board;

public class ServerBackend : Backend
{
    readonly List<RealtimeDatabase> _clients = new();
    internal TestServer Server = null!;

    public static async Task<ServerBackend> Start(string? redis = null)
    {
        var b = new ServerBackend { Server = await TestServer.Start(redis) };
        return b;
    }

    public override bool HasRules => true;

    public override RealtimeDatabase Client(string player)
    {
        var db = RealtimeDatabase.OpenServer(Server.Url, () => TestAuthHandler.Token(player));
        lock (_clients) _clients.Add(db);
        return db;
    }

    public override async Task Seed(string? json)
    {
        var store = Server.Store;
        var current = await store.ReadAsync(Key, default);
        var w = await store.CompareAndSetAsync(Key, current.Version, json, null, null, default);
        if (!w.Committed) throw new InvalidOperationException("seed overtaken");
    }

    public override async Task<(long, string?)> Raw()
    {
        var v = await Server.Store.ReadAsync(Key, default);
        return (v.Version, v.Json);
    }

    public override async ValueTask DisposeAsync()
    {
        lock (_clients) foreach (var c in _clients) c.Dispose();
        await Server.DisposeAsync();
    }
}
