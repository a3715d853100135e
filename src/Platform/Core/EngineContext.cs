namespace Stumpvale.Platform;

/// <summary>
/// What the static facades stand for in one running game: its engine, the game clock, the input of the frame, the
/// screen's size, the random numbers, the layers covering the game, the profile store and where the log goes. The
/// process has one context, which the game's own loop, its workers and the tests share. A thread that runs a game
/// of its own beside others (the match verifier, several at once on a server's workers) enters a context of its
/// own for as long as it runs that game: nothing of one game then reaches another, and the process's game,
/// store and log are left alone.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] static EngineContext? _entered;
    static readonly EngineContext ProcessWide = new(isolated: false, null, null);

    /// <summary>The context of the calling thread: the one it entered, else the process's.</summary>
    internal static EngineContext Current => _entered ?? ProcessWide;

    /// <summary>True for a context entered by one thread; false for the process's.</summary>
    public bool IsIsolated { get; }

    internal Engine? Engine;

    // The game clock (Time).
    internal double GameTime, RealTime;
    internal float FrameDelta, UnscaledDelta, Scale = 1f, FrameScale = 1f;
    internal bool InFixedStep;

    internal InputFrame Input = new();
    internal int ScreenWidth = 540, ScreenHeight = 960;
    internal System.Random Random = new();
    internal readonly List<ScreenCover> Covers = new();
    internal IPreferenceStore? Preferences;
    /// <summary>Where an entered context's log lines go; null drops them.</summary>
    internal readonly ILogSink? LogSink;

    EngineContext(bool isolated, IPreferenceStore? preferences, ILogSink? log)
    {
        IsIsolated = isolated;
        Preferences = preferences;
        LogSink = log;
    }

    /// <summary>
    /// Gives the calling thread a context of its own, with this profile store and log output (none: its lines are
    /// dropped), until the returned scope is disposed on the same thread. Contexts do not nest.
    /// </summary>
    public static IDisposable EnterIsolated(IPreferenceStore preferences, ILogSink? log = null)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (_entered != null) throw new InvalidOperationException("This thread already runs a game of its own; contexts do not nest.");
        var context = new EngineContext(isolated: true, preferences, log);
        _entered = context;
        return new Scope(context, Environment.CurrentManagedThreadId);
    }

    internal void ResetClock()
    {
        GameTime = 0; RealTime = 0; FrameDelta = 0; UnscaledDelta = 0; Scale = 1f; FrameScale = 1f; InFixedStep = false;
    }

    sealed class Scope(EngineContext context, int thread) : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            if (_done) return;
            if (Environment.CurrentManagedThreadId != thread || _entered != context)
                throw new InvalidOperationException("A game's context is left on the thread that entered it.");
            _done = true;
            _entered = null;
        }
    }
}
