using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Tests.Match;

/// <summary>A fresh profile and host with the match scene (and a stand-in menu), and helpers to play it with real touches.</summary>
sealed class MatchFixture : IDisposable
{
    public const string MenuMarker = "StandInMenu";
    public readonly HeadlessHost Host;
    public SwipeScript Swipe = null!;

    public MatchFixture(int mode = 1, bool sound = true, bool commentary = true, Action? profile = null, int seed = 12345,
        int width = 540, int height = 960, float frameTime = 1f / 60f)
    {
        GameConstants.ResetStatics();
        Host = new HeadlessHost(e =>
        {
            e.RegisterScene(GameScenes.Match, MatchScene.Build);
            e.RegisterScene(GameScenes.MainMenu, () => new GameObject(MenuMarker));
        }, seed: seed, width: width, height: height, frameTime: frameTime);
        GameConstants.IsSoundEnbled = sound;
        GameConstants.IsCommentaryEnabled = commentary;
        GameConstants.CommentaryType = 1;
        profile?.Invoke();
        GameConstants.GameMode = mode;
        Load();
    }

    /// <summary>Builds the match and runs its first frame.</summary>
    public void Load()
    {
        Host.LoadScene(GameScenes.Match);
        Swipe = Host.Get<SwipeScript>("Ball");
        var audio = GameObject.Find("AudioManager");
        Host.Engine.Build(() =>
        {
            audio ??= new GameObject("AudioManager");
            Heard = audio.AddComponent<AudioProbe>();
        });
        Swipe.AudManager = audio;
        Host.Step(1);
    }

    /// <summary>Records the messages the match sends to the "AudioManager".</summary>
    public AudioProbe Heard = null!;

    public sealed class AudioProbe : Component
    {
        public readonly List<string> Lines = new();
        public readonly List<(string line, float time)> Timed = new();
        public void PlaySfx(string? name) => Add("Sfx:" + name);
        public void PlayCommentary(string? name) => Add("Comm:" + name);
        void Add(string s) { Lines.Add(s); Timed.Add((s, Time.time)); }
        public int Count(string s) => Lines.Count(l => l == s);
    }

    public Camera Cam => Swipe.Cam;
    public Rigidbody Ball => Swipe.rb;
    public GameObject Find(string name) => Host.Find(name) ?? throw new ArgumentException($"No object named '{name}'.");

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 BallScreen => ScreenOf(Swipe.Ball.transform.position);

    /// <summary>A swipe that starts on the ball and rises by <paramref name="rise"/> pixels, moving <paramref name="dx"/> sideways.</summary>
    public void Flick(float rise, float seconds, float dx = 0)
    {
        // Touches come in whole pixels.
        var from = new Vector2(MathF.Round(BallScreen.X), MathF.Round(BallScreen.Y));
        Host.Swipe(from, from + new Vector2(dx, rise), seconds);
    }

    /// <summary>Closes the tutorial with its button, so the runner sets off.</summary>
    public void CloseTutorial() => Host.Click("BtnCloseTutorial");

    /// <summary>Runs until the next attempt is ready (the reset has ended).</summary>
    public void RunToReady(float maxSeconds = 5f) => Assert(Host.RunUntil(() => Swipe.CanThrowBall && !Swipe.IsResetCalled, maxSeconds), "the next attempt never became ready");

    /// <summary>Hides the three stumps and two bails, for flights that must touch nothing.</summary>
    public void RemoveWicket()
    {
        foreach (var s in Swipe.Stumps) s.SetActive(false);
    }

    static void Assert(bool ok, string what)
    {
        if (!ok) throw new Xunit.Sdk.XunitException(what);
    }

    public void Dispose() => Host.Dispose();
}
