using System.Numerics;
using Stumpvale.Game.Match.Playback;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The random draws that decide a match: the camera's next place, the target stump and the wind of each attempt,
/// and where the camera drifts after a throw. Usually they come from the game's shared random numbers; the daily
/// challenge gives the attempts a stream of their own, seeded from the date, so that nothing else drawn in the run
/// (commentary, the crowd, the bot) can shift the day's sequence. A match being recorded logs what it draws; a
/// match played back from a record draws what the record holds (or its stream again).
/// </summary>
public sealed class AttemptDraws
{
    readonly RandomStream? _own;
    readonly MatchRecorder? _log;
    readonly MatchPlayback? _replay;

    AttemptDraws(int? seed, MatchRecorder? log, MatchPlayback? replay)
    {
        Seed = seed;
        _own = seed is int s ? new RandomStream(s) : null;
        _log = log;
        _replay = replay;
    }

    public static readonly AttemptDraws Shared = new(null, null, null);

    public static AttemptDraws Seeded(int seed) => new(seed, null, null);

    /// <summary>The seed of the attempts' own stream; null when they draw from the shared random numbers.</summary>
    public int? Seed { get; }

    /// <summary>The same draws (a stream of their own starts afresh), logged into the match's record as they are made.</summary>
    public AttemptDraws RecordedBy(MatchRecorder log) => new(Seed, log, null);

    /// <summary>The draws of a record played back: its stream again when it has one, else its listed draws.</summary>
    internal static AttemptDraws Replaying(MatchPlayback playback, int? seed) => new(seed, null, playback);

    /// <summary>An integer in [min, max): min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        if (_own != null) return _own.Range(min, max);
        if (_replay != null) return _replay.NextDraw(min, max);
        int v = GameRandom.Range(min, max);
        _log?.Draw(v);
        return v;
    }

    /// <summary>
    /// Where the camera drifts after a throw, from where it stands: up to 15 m either side and ahead, 5 to 15 m up
    /// (x, y, z drawn in that order), a third as far with reduced motion.
    /// </summary>
    public Vector3 CameraDrift()
    {
        if (_replay != null) return _replay.NextDrift();
        float x = GameRandom.Range(-15f, 15f);
        float y = GameRandom.Range(5f, 15f);
        float z = GameRandom.Range(-15f, 15f);
        var drift = new Vector3(x, y, z);
        if (PlayerSettings.ReducedMotion) drift /= 3f;
        _log?.Drift(drift);
        return drift;
    }
}
