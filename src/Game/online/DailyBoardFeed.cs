using System.Text.Json.Nodes;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// Follows the day's board while the menu is open: a value listener on "DailyLeaders_" plus today's date, ordered by
/// score. Deliveries come from the database's worker and are handed to the main loop whole, so <see cref="Rows"/> is
/// only ever a finished list (lowest score first, as the main board's).
/// </summary>
public sealed class DailyBoardFeed : Component
{
    public List<Scores> Rows { get; private set; } = new();
    /// <summary>The day whose board is followed.</summary>
    public DateOnly Day { get; private set; }
    /// <summary>Raised on the main loop when <see cref="Rows"/> is replaced.</summary>
    public event Action? Changed;

    ListenerHandle? _listener;

    protected override void OnEnable()
    {
        var db = Platform.Online.Database;
        if (db == null) return;
        Day = DailyChallenge.Today;
        try { _listener = db.Child(DailyChallenge.BoardKeyOf(Day)).OrderByChild("score").AddValueListener(c => MainThread.Post(() => Apply(c))); }
        catch (Exception ex) when (ex is ObjectDisposedException or DatabaseException)
        {
            Log.Info("The day's board is not followed: " + ex.Message);
        }
    }

    /// <summary>After midnight (UTC) the board of the new day is followed, and it starts empty.</summary>
    public void FollowToday()
    {
        if (Day == DailyChallenge.Today && _listener != null) return;
        OnDisable();
        Rows = new();
        OnEnable();
        Changed?.Invoke();
    }

    protected override void OnDisable()
    {
        _listener?.Dispose();
        _listener = null;
    }

    protected override void OnDestroy() => OnDisable();

    internal void Apply(ValueChange change)
    {
        // A delivery of the day just left behind.
        if (IsDestroyed || change.Snapshot is { } snap && snap.Key != DailyChallenge.BoardKeyOf(Day)) return;
        if (change.Error != null)
        {
            Log.Error(change.Error.Message);
            return;
        }
        var rows = new List<Scores>();
        var snapshot = change.Snapshot;
        if (snapshot != null)
            foreach (var child in snapshot.Children)
            {
                var score = child.Child("score").Value;
                if (score == null) continue;
                rows.Add(new Scores(TextOf(score), TextOf(child.Child("name").Value), TextOf(child.Child("id").Value)));
            }
        Rows = rows;
        Changed?.Invoke();
    }

    static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}
