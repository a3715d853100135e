using System.Text.Json.Nodes;
using Stumpvale.Platform;
using Stumpvale.Server.Board;

namespace Stumpvale.Server.Tests.Board;

/// <summary>One store under test: clients that act as a given player, and a way to put a board in place directly.</summary>
public abstract class Backend : IAsyncDisposable
{
    public const string Key = "FBLeaders";

    /// <summary>A new client acting as <paramref name="player"/>, as a second game would.</summary>
    public abstract RealtimeDatabase Client(string player);

    /// <summary>Stores <paramref name="json"/> under the board, past any write rule, as another writer would.</summary>
    public abstract Task Seed(string? json);

    /// <summary>The stored text and version, read past the client.</summary>
    public abstract Task<(long Version, string? Json)> Raw();

    /// <summary>Whether the server's write rules stand between the client and the store.</summary>
    public virtual bool HasRules => false;

    public abstract ValueTask DisposeAsync();

    public static string Board(params (long Score, string Id)[] records) =>
        new JsonObject(records.Select((r, i) => KeyValuePair.Create(i.ToString(), (JsonNode?)Record(r.Score, r.Id)))).ToJsonString();

    public static JsonObject Record(long score, string id) =>
        new() { ["score"] = score, ["name"] = "Name " + id, ["email"] = id + "@example.org", ["id"] = id };
}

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

public sealed class RedisServerBackend : ServerBackend
{
    RedisProcess _redis = null!;

    public static new async Task<RedisServerBackend> Start(string? unused = null)
    {
        var redis = RedisProcess.Start();
        try { return new RedisServerBackend { _redis = redis, Server = await TestServer.Start(redis.Address) }; }
        catch { redis.Dispose(); throw; }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        _redis.Dispose();
    }
}

public sealed class PostgresServerBackend : ServerBackend
{
    /// <summary>A server whose board lives in a fresh database of <paramref name="pg"/>.</summary>
    public static async Task<PostgresServerBackend> Start(SignIn.PostgresInstance pg) =>
        new() { Server = await TestServer.Start(null, null, null, "--Board:Store=postgres", "--Board:ConnectionString=" + await pg.NewDatabase("board")) };
}
