namespace Stumpvale.Platform;

/// <summary>
/// One ad's load cycle: idle, loading (the creative is made on a worker thread), loaded, showing, then idle again.
/// "Loaded" holds only with a finished creative in hand, so a show can start at once. Thread-safe.
/// </summary>
public sealed class HouseAdSlot(string name, AdFormat format, IAdCreativeSource source)
{
    public enum State { Idle, Loading, Loaded, Showing }

    readonly object _lock = new();
    State _state;
    AdCreative? _creative;
    int _serial;

    public string Name { get; } = name;
    public State Current { get { lock (_lock) return _state; } }
    public bool IsLoaded => Current == State.Loaded;
    /// <summary>Load requests received, including those that found a load already going or done.</summary>
    public int LoadRequests { get; private set; }
    /// <summary>Loads really started (a creative was asked for).</summary>
    public int LoadsStarted { get; private set; }

    /// <summary>Starts a load unless one is going or done; the outcome arrives on a worker thread.</summary>
    public void Load(Action loaded, Action<string> failed)
    {
        int serial;
        lock (_lock)
        {
            LoadRequests++;
            if (_state != State.Idle) return;
            _state = State.Loading;
            serial = ++_serial;
            LoadsStarted++;
        }
        Task.Run(() =>
        {
            AdCreative? made = null;
            string? error = null;
            try
            {
                made = source.Build(format, serial, CancellationToken.None);
                if (made.Slides.Count == 0) { made = null; error = "the creative has no pictures"; }
            }
            catch (Exception ex) { error = ex.Message; }
            lock (_lock)
            {
                _creative = made;
                _state = made != null ? State.Loaded : State.Idle;
            }
            if (made != null) loaded();
            else failed(error ?? "no creative");
        });
    }

    /// <summary>Takes the loaded creative for a show; false when none is loaded.</summary>
    public bool TryShow(out AdCreative creative)
    {
        lock (_lock)
        {
            creative = _creative!;
            if (_state != State.Loaded) return false;
            _state = State.Showing;
            _creative = null;
            return true;
        }
    }

    /// <summary>The show ended; the next show needs a new load.</summary>
    public void Finished()
    {
        lock (_lock) if (_state == State.Showing) _state = State.Idle;
    }
}
