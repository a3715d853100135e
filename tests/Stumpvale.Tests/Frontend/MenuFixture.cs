using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Tests.Frontend;

/// <summary>The menu scene in a headless host, with an audio probe and an empty match scene to start.</summary>
public sealed class MenuFixture : IDisposable
{
    public const string Scene = GameScenes.MainMenu;
    public HeadlessHost Host { get; }
    public AudioProbe Audio { get; private set; } = null!;

    public MenuFixture(int width = 540, int height = 960)
    {
        GameConstants.ResetStatics();
        Host = new HeadlessHost(e =>
        {
            e.RegisterScene(Scene, () => { MainMenuScene.Build(); Audio = AudioProbe.Attach(); });
            e.RegisterScene(GameScenes.Match, () => new GameObject("MatchMarker"));
        }, width: width, height: height);
        // The board the menu's leaderboard opens on (the game always has one: embedded, or a server).
        _board = new RealtimeDatabase(new MemoryRealtimeStore());
        Stumpvale.Platform.Online.Use(_board, null);
    }

    readonly RealtimeDatabase _board;

    /// <summary>A profile as the first run leaves it: sound and commentary on, language 1, the free designs owned.</summary>
    public MenuFixture FirstRunProfile()
    {
        GameConstants.IsSoundEnbled = true;
        GameConstants.IsCommentaryEnabled = true;
        GameConstants.CommentaryType = 1;
        GameConstants.BallNumber = 0; GameConstants.IsBallAvailable = true; GameConstants.CurrBallNumber = 0;
        GameConstants.StumpNumber = 0; GameConstants.IsStumpAvailable = true; GameConstants.CurrStumpNumber = 0;
        GameConstants.PlayerNumber = 4; GameConstants.IsPlayerAvailable = true; GameConstants.CurrentPlayerNumber = 4;
        return this;
    }

    /// <summary>Loads the menu and runs its first frame (the set-up).</summary>
    public MenuFixture Open()
    {
        Host.LoadScene(Scene);
        Host.Step(1);
        return this;
    }

    public GameObject Obj(string name) => Host.Find(name) ?? throw new ArgumentException($"No object '{name}'");
    public T Get<T>(string name) where T : class => Host.Get<T>(name);
    public Game.Frontend.MainMenuScript Menu => Get<Game.Frontend.MainMenuScript>("Main Camera");

    public void Dispose()
    {
        Host.Dispose();
        _board.Dispose();
    }
}
