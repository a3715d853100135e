using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>
/// One game process per data folder: an operating-system lock on a file there, held for the whole run and released
/// by the system when the process ends, however it ends. A second process finds it held and is refused.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";
    /// <summary>Written by a refused process: the holder brings its window forward when it sees it.</summary>
    public const string ShowFileName = "instance.show";
    /// <summary>The exit code of a process refused because another holds the folder.</summary>
    public const int InUseExitCode = 3;

    readonly FileStream? _file;
    readonly FileSystemWatcher? _watcher;

    InstanceLock(FileStream? file, string dataFolder)
    {
        _file = file;
        if (file == null) return;
        try
        {
            _watcher = new FileSystemWatcher(dataFolder, ShowFileName) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            _watcher.Created += OnShow;
            _watcher.Changed += OnShow;
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException)
        {
            // No watch (the system's limit of watches reached): a second start is still refused, only not shown this one.
            _watcher?.Dispose();
            _watcher = null;
        }
    }

    Action? _showRequested;
    bool _showPending;
    readonly object _gate = new();

    /// <summary>
    /// A refused second start asked to see this game; raised on a worker thread. A request that came before anyone
    /// listened (while the window was still opening) is delivered to the first handler added.
    /// </summary>
    public event Action? ShowRequested
    {
        add
        {
            bool pending;
            lock (_gate)
            {
                _showRequested += value;
                pending = _showPending;
                _showPending = false;
            }
            if (pending) value?.Invoke();
        }
        remove { lock (_gate) _showRequested -= value; }
    }

    void OnShow(object sender, FileSystemEventArgs e)
    {
        Action? handlers;
        lock (_gate)
        {
            handlers = _showRequested;
            if (handlers == null) _showPending = true;
        }
        handlers?.Invoke();
    }

    /// <summary>Asks the process holding the folder to bring its window forward; best effort.</summary>
    public static void AskHolderToShow(string dataFolder)
    {
        try { OwnerOnlyFiles.WriteAllText(Path.Combine(dataFolder, ShowFileName), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>True when the folder could not hold a lock file (a read-only folder): the run goes on unguarded.</summary>
    public bool Unguarded => _file == null;

    /// <summary>The lock, or null when another process holds it.</summary>
    /// <param name="create">False: a folder without the lock file is not given one (a folder this build must not
    /// write), and the run goes on unguarded.</param>
    public static InstanceLock? TryTake(string dataFolder, bool create = true)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!create && !File.Exists(path)) return new InstanceLock(null, dataFolder);
        try
        {
            // FileShare.None takes an exclusive lock (flock on Linux and macOS, a sharing lock on Windows).
            return new InstanceLock(OwnerOnlyFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), dataFolder);
        }
        catch (IOException ex) when (IsHeld(ex)) { return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: an existing lock file can still be locked for reading.
            try { return new InstanceLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), dataFolder); }
            catch (IOException inner) when (IsHeld(inner)) { return null; }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { return new InstanceLock(null, dataFolder); }
        }
    }

    // ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION, which .NET also reports for a held flock on Unix.
    static bool IsHeld(IOException ex) => (ex.HResult & 0xFFFF) is 32 or 33 || ex.HResult == 11 /* EWOULDBLOCK */;

    public void Dispose()
    {
        _watcher?.Dispose();
        _file?.Dispose();
    }
}
