using Stumpvale.Game.Match.Recording;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match.Playback;

/// <summary>
/// Plays a record in the window in real time: each window frame runs the recorded frames whose time has come (at
/// the chosen speed), drawing only the last, or none while paused or after the end. Space pauses and resumes, F or
/// the right arrow steps through the speeds, Escape closes the window. The mouse plays no part.
/// </summary>
public sealed class MatchWatch(MatchPlayback playback) : IFrameSource
{
    public static readonly float[] Speeds = [1f, 2f, 4f];
    /// <summary>At most this many recorded frames in one window frame: a stall is not caught up on.</summary>
    public const int MaxFramesPerShown = 16;

    double _owed;
    int _speed;

    public MatchPlayback Playback => playback;
    public float Speed => Speeds[_speed];
    public bool IsPaused { get; private set; }
    /// <summary>The record is played to its end (the match's game over, the player leaving, or its last frame).</summary>
    public bool IsOver { get; private set; }
    /// <summary>The match being played back, once its scene has made it.</summary>
    public SwipeScript? Swipe { get; set; }
    /// <summary>What the window shows of the watch (its speed, pause and end).</summary>
    public WatchBanner? Banner { get; set; }

    public void Advance(Engine engine, float wallSeconds)
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        if (Input.GetKeyDown(KeyCode.Space) && !IsOver) IsPaused = !IsPaused;
        if (Input.GetKeyDown(KeyCode.F) || Input.GetKeyDown(KeyCode.Right)) _speed = (_speed + 1) % Speeds.Length;
        if (IsPaused || IsOver)
        {
            Banner?.Refresh();
            engine.DrawOnly();
            return;
        }
        _owed = Math.Min(_owed + wallSeconds * Speed, 1.0);
        int due = 0;
        double sum = 0;
        var frames = playback.Record.FrameSeconds;
        for (int f = playback.Frame + 1; f < frames.Length && due < MaxFramesPerShown; f++)
        {
            double next = Math.Clamp(frames[f], 0f, Engine.MaxFrameTime);
            if (sum + next > _owed + 1e-9) break;
            sum += next;
            due++;
        }
        if (due == 0)
        {
            engine.DrawOnly();
            return;
        }
        _owed -= sum;
        for (int i = 0; i < due && !IsOver; i++)
        {
            float dt = playback.BeginFrame();
            engine.RunFrame(dt, draw: i == due - 1);
            playback.EndFrame();
            IsOver = playback.IsDone || playback.HasLeft || (Swipe != null && Swipe.IsGameOver);
            if (IsOver && i < due - 1) engine.DrawOnly();
        }
    }
}
