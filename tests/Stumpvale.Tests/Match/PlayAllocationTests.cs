using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>
/// A match played on the real profile file allocates nothing on the main loop once each kind of attempt has been
/// seen: throws, hits, misses and the runner getting home, with their profile writes, texts and log lines.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public sealed class PlayAllocationTests : IDisposable
{
    readonly TempDir _dir = new();

    // A natural flick, a lazy one that falls short and a quick one pulled to the side: (frame, dx, dy), the first
    // a press and the last the release.
    static readonly (int frame, float dx, float dy)[][] Flicks =
    [
        [(0, 0, 0), (2, 1, 54), (4, 2, 111), (6, 1, 176), (8, 1, 234), (10, 0, 279), (12, 0, 304)],
        [(0, 0, 0), (10, -2, 44), (20, -5, 105), (32, -8, 173), (44, -8, 232), (52, -9, 263)],
        [(0, 0, 0), (2, 10, 80), (4, 25, 170), (6, 38, 250), (8, 45, 310)],
    ];

    sealed class CountingOutput : ILogSink
    {
        public int Lines;
        public void Write(LogLevel level, string message, Exception? exception) => Interlocked.Increment(ref Lines);
    }

    [Fact]
    public void AMatchOnTheProfileFile_AllocatesNothing_OnceEveryKindOfAttemptHasBeenPlayed()
    {
        GameConstants.ResetStatics();
        TrophyCatalog.ResetMarks();
        using var store = new SqlitePreferenceStore(_dir.File("prefs.db"));
        using var host = new HeadlessHost(GameScenes.Register, store, _dir.Path);
        host.Audio.KeepRecords = false;
        // The game's own log path: lines go to a queue and out on the log thread.
        var output = new CountingOutput();
        using var log = new QueuedLogSink(output);
        Log.UseSinks([log]);
        try
        {
            // Every trophy already won: an award's first showing is a one-off, not play.
            for (int t = 1; t <= 3; t++)
                for (int n = 1; n <= 13; n++)
                {
                    GameConstants.TrophyType = t;
                    GameConstants.TrophyNumber = n;
                    GameConstants.IsTrophyUnlocked = true;
                }
            GameConstants.IsWCTrophyUnlocked = true;
            GameConstants.GameMode = 4;
            host.LoadScene(GameScenes.Match);
            var swipe = host.Get<SwipeScript>("Ball");
            host.Step(2);

            // Warm-up: the three flicks from the camera places, hits among them, so that the physics engine's own
            // pools (contacts, islands, sweep queries) have grown to the most the wicket and ball make at once.
            for (int i = 0; i < 72; i++) Attempt(host, swipe, i);
            var (runOuts, misses, throws) = (swipe.Stats.RunOuts, swipe.Stats.Misses, swipe.Stats.Throws);
            int lines = output.Lines;

            _frames = new List<(int attempt, int frame, long bytes)>(64);
            var mark = FrameBytes.Mark();
            for (int i = 0; i < 24; i++) { _attempt = i; Attempt(host, swipe, i); }
            long bytes = mark.Since;
            var where = string.Join(", ", _frames.Select(f => $"attempt {f.attempt} frame {f.frame}: {f.bytes} B"));

            // What was measured really was play: throws that hit and throws that missed, and their log lines.
            Assert.True(swipe.Stats.Throws - throws >= 20, $"{swipe.Stats.Throws - throws} throws");
            Assert.True(swipe.Stats.RunOuts > runOuts, "no run-out in the measured attempts");
            Assert.True(swipe.Stats.Misses > misses, "no miss in the measured attempts");
            log.Flush();
            Assert.True(output.Lines > lines, "the attempts logged nothing");
            Assert.True(bytes == 0, $"{bytes} bytes allocated: {where}");
        }
        finally
        {
            Log.UseSinks([]);
        }
    }

    static void Attempt(HeadlessHost host, SwipeScript swipe, int n)
    {
        _frame = 0;
        // A plain loop: a condition delegate here would be the test's own allocation.
        int waited = 0;
        while (!(swipe.CanThrowBall && !swipe.IsResetCalled && swipe.rb.isKinematic))
        {
            if (++waited > 600) throw new Xunit.Sdk.XunitException("the next attempt never became ready");
            Frame(host);
        }
        var flick = Flicks[n % Flicks.Length];
        var p = swipe.Cam.WorldToScreenPoint(swipe.Ball.transform.position);
        var origin = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        int frame = 0;
        for (int i = 0; i < flick.Length; i++)
        {
            while (frame < flick[i].frame) { Frame(host); frame++; }
            var at = origin + new Vector2(flick[i].dx, flick[i].dy);
            if (i == 0) host.Press(at);
            else if (i == flick.Length - 1) host.Release(at);
            else host.MoveTo(at);
        }
        Frame(host);
    }

    // Which frames allocated, for the failure message; the list has room, so noting one allocates nothing.
    static List<(int attempt, int frame, long bytes)>? _frames;
    static int _attempt, _frame;

    static void Frame(HeadlessHost host)
    {
        var mark = FrameBytes.Mark();
        host.Step(1);
        long bytes = mark.Since;
        _frame++;
        if (bytes > 0 && _frames != null && _frames.Count < _frames.Capacity) _frames.Add((_attempt, _frame, bytes));
    }

    public void Dispose() => _dir.Dispose();
}
