using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Stumpvale.Server.Tests.Board;

namespace Stumpvale.Server.Tests.Matches;

/// <summary>
/// The game in a headless host, signed in to a test server as <see cref="Player"/> (which a test may change, as another
/// player's game on the same computer would): its board client, its match service and its "PersistantObject", as the
/// game runs them. One at a time in the process (the game's profile is the process's).
/// </summary>
sealed class GamePlayer : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly HttpMatchService Matches;
    public string Player;

    sealed class Tokens(GamePlayer game) : IAccessTokenSource
    {
        public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken = default) => Task.FromResult<string?>(TestAuthHandler.Token(game.Player));
    }

    public GamePlayer(Uri server, string player, string dataDir, int seed = 5)
    {
        Player = player;
        GameConstants.ResetStatics();
        Matches = new HttpMatchService(server, new Tokens(this));
        var services = new GameServices
        {
            DataDir = dataDir,
            Preferences = new MemoryPreferenceStore(),
            Application = new HeadlessApplicationServices(dataDir),
            Audio = new RecordingAudioDevice { KeepRecords = false },
            LogSinks = [new MemoryLogSink()],
            Database = RealtimeDatabase.OpenServer(server, () => TestAuthHandler.Token(Player)),
            Matches = Matches,
        };
        Host = new HeadlessHost(services, GameScenes.Register, seed: seed);
        Host.Audio.KeepRecords = false;
        SignIn(player);
        GameConstants.IsSoundEnbled = false;
        GameConstants.IsCommentaryEnabled = false;
        Host.Engine.Build(() => PersistentServices.Ensure());
        Host.Step(1);
    }

    /// <summary>The profile signed in as <paramref name="player"/>, as the sign-in leaves it.</summary>
    public void SignIn(string player)
    {
        Player = player;
        GameConstants.IsFBLinked = true;
        GameConstants.UserID = player;
        GameConstants.UserName = TestAuthHandler.NameOf(player);
        GameConstants.UserEmail = player + "@example.org";
    }

    public MatchSubmitter Submitter => Host.Get<MatchSubmitter>(PersistentServices.ObjectName);

    /// <summary>Runs frames in real time (the server answers on its own threads) until the condition holds or the time is up.</summary>
    public bool Until(Func<bool> condition, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Host.Step(1);
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>The bot plays one match of <paramref name="mode"/>, as a player would, to its game over; its record.</summary>
    public Stumpvale.Game.Match.Recording.MatchRecord Play(int mode)
    {
        var (code, _) = AutoplayBot.Play(Host, 1, mode, null);
        if (code != 0) throw new InvalidOperationException("the bot's match did not finish");
        return Host.Get<SwipeScript>("Ball").FinishedRecord ?? throw new InvalidOperationException("the match left no record");
    }

    public void Dispose()
    {
        var services = Host.Services;
        Host.Dispose();
        services.Dispose();
        Stumpvale.Platform.Online.Clear();
    }
}
