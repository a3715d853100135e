using Stumpvale.Game.Match.Playback;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Match.Verification;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>
/// <c>--replay FILE</c>: a recorded match played again in the window, as it was played. The record is read and
/// checked before the window opens; the match plays on an overlay of the profile that keeps every write to
/// itself, wins nothing and is not recorded again.
/// </summary>
public static class ReplayCommand
{
    public const string SceneName = "WatchMatch";

    /// <summary>The record, or a one-line reason it cannot be watched.</summary>
    public static (MatchRecord? record, string? problem) Load(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MatchRecordCodec.MaxFileBytes) return (null, $"--replay {file}: the file has {info.Length} bytes; no match record is that large");
            var record = MatchRecordCodec.Read(File.ReadAllBytes(file));
            if (RecordChecks.Check(record, DateOnly.FromDateTime(DateTime.UtcNow)) is { } refusal)
                return (null, $"--replay {file}: {refusal.Message}");
            return (record, null);
        }
        catch (MatchRecordException ex) { return (null, $"--replay {file}: {ex.Message}"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return (null, $"--replay {file} cannot be read: {ex.Message}"); }
    }

    /// <summary>Runs the record in the window host until it is closed.</summary>
    public static int Run(WindowHost host, MatchRecord record)
    {
        var watch = Prepare(record);
        var engine = new Engine();
        Register(engine, watch);
        engine.Ui.Enabled = false;
        host.ScriptedTouch = true;
        host.FrameSource = watch;
        Log.Info($"Watching a match of mode {record.Mode} played {record.StartedAt.UtcDateTime:yyyy-MM-dd HH:mm} UTC on {record.Origin}: {record.Claimed}");
        return host.Run(engine, SceneName, () => engine.ResumeClockAt(record.StartGameTime, record.StartRemainder));
    }

    /// <summary>
    /// The profile as the match was played with it (the ball, stumps and batsman it wore, the settings that change
    /// what it does), on an overlay that keeps every write of the match to itself; no trophy can be won.
    /// </summary>
    public static MatchWatch Prepare(MatchRecord record)
    {
        PlayerPrefs.Use(new OverlayPreferenceStore(PlayerPrefs.Current));
        GameConstants.AwardsSuspended = true;
        GameConstants.GameMode = record.Mode;
        GameConstants.CurrBallNumber = record.Ball;
        GameConstants.CurrStumpNumber = record.Stump;
        GameConstants.CurrentPlayerNumber = record.Batsman;
        PlayerSettings.ReducedMotion = record.ReducedMotion;
        PlayerSettings.HighContrastTarget = record.HighContrast;
        PlayerSettings.RunOutReplay = record.ReplaysShown;
        return new MatchWatch(new MatchPlayback(record));
    }

    /// <summary>The game's scenes and the recorded match's.</summary>
    public static void Register(Engine engine, MatchWatch watch)
    {
        GameScenes.Register(engine);
        engine.RegisterScene(SceneName, () => MatchScene.Build(watch));
    }
}
