using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Tests.Online;

/// <summary>
/// The menu with the long-lived "PersistantObject" (leaderboard service and social login) in a headless host, over
/// an embedded board in the host's data folder and the in-game sign-in (or a given social login).
/// </summary>
sealed class OnlineFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RealtimeDatabase Db;
    public readonly ISocialLogin Login;

    /// <param name="matchMarker">Registers a stand-in match scene holding an object of that name, for a menu that starts a match.</param>
    public OnlineFixture(ISocialLogin? login = null, Action? profile = null, bool withMenu = true, int width = 540, int height = 960, string? matchMarker = null)
    {
        GameConstants.ResetStatics();
        Host = new HeadlessHost(e =>
        {
            e.RegisterScene(GameScenes.MainMenu, () =>
            {
                var persistent = new GameObject("PersistantObject");
                persistent.AddComponent<HandleLB>();
                persistent.AddComponent<HandleFBLogin>();
                if (withMenu) MainMenuScene.Build();
            });
            if (matchMarker != null) e.RegisterScene(GameScenes.Match, () => new GameObject(matchMarker));
        }, width: width, height: height);
        Db = RealtimeDatabase.OpenEmbedded(Host.DataDir);
        Login = login ?? new LocalSocialLogin(Host.DataDir, LocalSignInPanel.Prompt);
        Stumpvale.Platform.Online.Use(Db, Login);
        GameConstants.IsSoundEnbled = false;
        GameConstants.IsCommentaryEnabled = false;
        GameConstants.UserID = "Blank";
        profile?.Invoke();
        Host.LoadScene(GameScenes.MainMenu);
        Host.Step(1);
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="wallSeconds"/> of real time pass: the database answers
    /// on its own threads in real time, while headless frames take no time at all.
    /// </summary>
    public bool Until(Func<bool> condition, float wallSeconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Host.Step(1);
            Thread.Sleep(2);
        }
        return condition();
    }

    public HandleLB Service => Host.Get<HandleLB>("PersistantObject");
    public ShowLB Screen => Host.Get<ShowLB>("LeaderboardScreen");
    public GameObject Obj(string name) => Host.Find(name) ?? throw new ArgumentException($"No object '{name}'");

    /// <summary>Stores a board directly, as another player's game would have written it.</summary>
    public void Store(params (long score, string name, string id)[] records)
    {
        var list = new System.Text.Json.Nodes.JsonArray();
        foreach (var (score, name, id) in records)
            list.Add(new System.Text.Json.Nodes.JsonObject { ["score"] = score, ["name"] = name, ["email"] = id + "@example.com", ["id"] = id });
        Db.Child(HandleLB.BoardKey).RunTransaction(_ => TransactionResult.Success(list)).GetAwaiter().GetResult();
    }

    /// <summary>The board as stored now.</summary>
    public System.Text.Json.Nodes.JsonArray Board()
    {
        var read = Db.Store.ReadAsync(HandleLB.BoardKey).GetAwaiter().GetResult();
        return read.Json == null ? new() : (System.Text.Json.Nodes.JsonArray)System.Text.Json.Nodes.JsonNode.Parse(ListText(read.Json))!;
    }

    // The stored form keys a list by position; read it back in order.
    static string ListText(string stored)
    {
        var o = System.Text.Json.Nodes.JsonNode.Parse(stored);
        if (o is not System.Text.Json.Nodes.JsonObject obj) return stored;
        var a = new System.Text.Json.Nodes.JsonArray();
        for (int i = 0; obj.ContainsKey(i.ToString()); i++) a.Add(obj[i.ToString()]!.DeepClone());
        return a.ToJsonString();
    }

    public void Dispose()
    {
        Host.Dispose();
        Stumpvale.Platform.Online.Clear();
        Db.Dispose();
    }
}
