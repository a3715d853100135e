using System.Text.Json.Nodes;
using Stumpvale.Platform;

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
