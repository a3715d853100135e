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
        Online.Use(Database, Login, Ranks, Analytics, Messaging);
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
        Database?.Dispose();
        (Login as IDisposable)?.Dispose();
        (Ranks as IDisposable)?.Dispose();
        (Matches as IDisposable)?.Dispose();
        foreach (var s in LogSinks) (s as IDisposable)?.Dispose();
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The date and time of day, for what depends on the calendar rather than on game time.</summary>
public interface IClock
{
    DateTimeOffset UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class ManualClock(DateTimeOffset start) : IClock
{
    public DateTimeOffset UtcNow { get; set; } = start;
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>The wall clock facade; the installed services decide what stands behind it.</summary>
public static class WallClock
{
    static IClock _clock = SystemClock.Instance;
    public static void Use(IClock clock) => _clock = clock;
    public static DateTimeOffset UtcNow => _clock.UtcNow;

    /// <summary>The machine's local date and time, for names that carry it; tests may set it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = static () => _clock.UtcNow.ToLocalTime().DateTime;

    /// <summary>The local time now in a .NET date format ("dd-MM-yyyy_HH:mm:ss"), with invariant digits.</summary>
    public static string Format(string format) => LocalNow().ToString(format, System.Globalization.CultureInfo.InvariantCulture);
}
