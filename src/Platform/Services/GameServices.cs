namespace Stumpvale.Platform;

/// <summary>
/// Everything outside the engine that game code reaches through the static facades: the preference store, the
/// application services, the audio device, the log's outputs and the wall clock. A host builds one set from its
/// options and installs it in one step; a test builds one in one line with <see cref="ForTests"/>.
/// A further outside service is one property here, set where the host builds the set, and one line in
/// <see cref="Install"/> if it has a facade.
/// </summary>
public sealed class GameServices : IDisposable
{
    /// <summary>The persistent data folder.</summary>
    public required string DataDir { get; init; }
    public required IPreferenceStore Preferences { get; init; }
    public required IApplicationServices Application { get; init; }
    public required IAudioDevice Audio { get; init; }
    /// <summary>Where log lines go while this set is installed.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
    public IClock Clock { get; init; } = SystemClock.Instance;
    /// <summary>The leaderboard's realtime database; none in a set that plays offline only.</summary>
    public RealtimeDatabase? Database { get; init; }
    /// <summary>The social login that gives the player an identity for the board.</summary>
    public ISocialLogin? Login { get; init; }
    /// <summary>The server's rank service; absent on the embedded board.</summary>
    public IRankService? Ranks { get; init; }
    /// <summary>The server's verified matches; absent on the embedded board.</summary>
    public IMatchService? Matches { get; init; }
    /// <summary>Analytics and push messaging (one local recorder serves both).</summary>
    public IAnalytics? Analytics { get; init; }
    public IPushMessaging? Messaging { get; init; }
    /// <summary>Whether the board can be reached; absent: the board (embedded, or a test's) always can.</summary>
    public IBoardReachability? Reachability { get; init; }
    /// <summary>What waits to go to the server (the board's writes, the best totals, analytics); none without a server.</summary>
    public Outbox? Outbox { get; init; }
    /// <summary>The signed-in player's profile on the server; none on the embedded board.</summary>
    public HttpCloudProfile? Profiles { get; init; }
    /// <summary>Desktop notifications; none headless.</summary>
    public IDesktopNotifier? Notifier { get; init; }
    /// <summary>The two ad networks; when absent the game installs its house networks itself.</summary>
    public IFirstAdNetwork? FirstAds { get; init; }
    public ISecondAdNetwork? SecondAds { get; init; }
    /// <summary>Delete <see cref="DataDir"/> on dispose (a test's temporary folder).</summary>
    public bool OwnsDataDir { get; init; }

    bool _disposed;

    /// <summary>Puts this set behind the facades (application, preferences, audio, log, clock).</summary>
    public void Install()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Log.UseSinks(LogSinks);
        Platform.Application.SetServices(Application);
        PlayerPrefs.Use(Preferences);
        AudioOutput.Use(Audio);
        WallClock.Use(Clock);
        Online.Use(Database, Login, Ranks, Analytics, Messaging, Reachability, Outbox, Profiles, Notifier);
        Online.UseMatches(Matches);
        if (FirstAds != null && SecondAds != null) AdNetworks.Use(FirstAds, SecondAds);
    }

    /// <summary>
    /// A set for tests and simulations: a memory store (or the one given), recorded links and quit, a recording
    /// audio device, a memory log (or the sinks given) and a temporary data folder (or the one given, which is then kept).
    /// </summary>
    public static GameServices ForTests(string? dataDir = null, IPreferenceStore? preferences = null, IReadOnlyList<ILogSink>? logSinks = null)
    {
        bool owns = dataDir == null;
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "stumpvale-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return new GameServices
        {
            DataDir = dir,
            OwnsDataDir = owns,
            Preferences = preferences ?? new MemoryPreferenceStore(),
            Application = new HeadlessApplicationServices(dir),
            Audio = new RecordingAudioDevice(),
            LogSinks = logSinks ?? [new MemoryLogSink()],
        };
    }

    /// <summary>Takes this set's log outputs off the log, then closes the store, the device and the outputs.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in LogSinks) Log.RemoveSink(s);
        if (ReferenceEquals(PlayerPrefs.Store, Preferences)) PlayerPrefs.Store = null;
        Preferences.Dispose();
        if (ReferenceEquals(AudioOutput.Device, Audio)) AudioOutput.Device = new RecordingAudioDevice();
        Audio.Dispose();
        if (ReferenceEquals(Online.Database, Database)) Online.Clear();
        // Analytics puts its last batch in the outbox, and the outbox stops sending, before what it sends through closes.
        (Analytics as IDisposable)?.Dispose();
        Outbox?.Dispose();
        (Messaging as IDisposable)?.Dispose();
        Database?.Dispose();
        (Login as IDisposable)?.Dispose();
        (Ranks as IDisposable)?.Dispose();
        (Reachability as IDisposable)?.Dispose();
        (Notifier as IDisposable)?.Dispose();
        Profiles?.Dispose();
        (Matches as IDisposable)?.Dispose();
        foreach (var s in LogSinks) (s as IDisposable)?.Dispose();
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
