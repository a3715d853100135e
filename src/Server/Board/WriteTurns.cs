using System.Diagnostics;
using Microsoft.Extensions.Options;

namespace Stumpvale.Server.Board;

/// <summary>
/// Writers of one board take turns once they conflict. A write answered 412 puts its player in the board's line (and
/// keeps its place there while it retries); while a line stands, only its first may go on to the store, and every
/// other write, a newcomer's too, waits at this instance until the player is first. Without it the writers race on
/// every new version: one wins, and a writer that keeps losing runs out of tries (the game's transaction gives up
/// after 25) while the winners go on, so a transaction's p99 is many times its p50. A first writer that does not
/// come back within <see cref="BoardOptions.TurnPatienceMs"/> of its last conflict loses its place. The line is this
/// instance's: the first writers of several instances still race, one against each other instance.
/// </summary>
public sealed class WriteTurns(IOptions<BoardOptions> options)
{
    /// <summary>Players in one board's line, at most; past that, a write goes on without a place.</summary>
    public const int MaxInLine = 10_000;
    /// <summary>Boards with a line at once, at most (the leaderboard and the days' boards).</summary>
    public const int MaxLines = 64;
    /// <summary>
    /// Conflicts as the first in line after which a writer claims the board (see IBoardStore.ClaimAsync): the first
    /// is mostly its turn's own (its write waited on a version the writer before it replaced), a second one a loss to
    /// another instance's writer.
    /// </summary>
    public const int StarvedAfter = 2;
    /// <summary>How long a player that lost its place for not coming back gets none again (it waits behind the line, as far as <see cref="BoardOptions.TurnWaitMs"/>).</summary>
    public static readonly TimeSpan UnwaitedFor = TimeSpan.FromMinutes(1);
    /// <summary>How long a claim holds at most: a round trip of the claiming client, with room to spare.</summary>
    public static readonly TimeSpan ClaimHold = TimeSpan.FromMilliseconds(250);

    sealed class Line
    {
        public readonly LinkedList<(string Player, long Since)> Queue = new();
        public readonly Dictionary<string, LinkedListNode<(string Player, long Since)>> Places = new(StringComparer.Ordinal);
        // Conflicts of each player in line since it last got in: the first that keeps losing is starved.
        public readonly Dictionary<string, int> Losses = new(StringComparer.Ordinal);
        // Players that lost their place for not coming back, until when they get none again: a client that keeps
        // leaving its turn unused would otherwise hold every other writer up by the patience each time.
        public readonly Dictionary<string, long> Unwaited = new(StringComparer.Ordinal);

        public bool IsUnwaited(string player)
        {
            if (!Unwaited.TryGetValue(player, out long until)) return false;
            if (Stopwatch.GetTimestamp() < until) return true;
            Unwaited.Remove(player);
            return false;
        }
        public TaskCompletionSource Moved = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Remove(LinkedListNode<(string Player, long Since)> node)
        {
            Queue.Remove(node);
            Places.Remove(node.Value.Player);
            Losses.Remove(node.Value.Player);
            var moved = Moved;
            Moved = new(TaskCreationOptions.RunContinuationsAsynchronously);
            moved.TrySetResult();
        }
    }

    readonly object _gate = new();
    readonly Dictionary<string, Line> _lines = new(StringComparer.Ordinal);

    TimeSpan Patience => TimeSpan.FromMilliseconds(Math.Max(1, options.Value.TurnPatienceMs));

    /// <summary>Players waiting in the line of <paramref name="key"/> (the first included).</summary>
    public int Waiting(string key)
    {
        lock (_gate) return _lines.TryGetValue(key, out var line) ? line.Queue.Count : 0;
    }

    /// <summary>
    /// Returns when <paramref name="player"/> may write <paramref name="key"/>: no line, the player first in it, or
    /// after <see cref="BoardOptions.TurnWaitMs"/> (false then). A player who waits takes the last place.
    /// </summary>
    public async Task<bool> TurnAsync(string key, string player, CancellationToken cancel)
    {
        long started = Stopwatch.GetTimestamp();
        var longest = TimeSpan.FromMilliseconds(Math.Max(0, options.Value.TurnWaitMs));
        while (true)
        {
            Task moved;
            TimeSpan wait;
            lock (_gate)
            {
                if (!_lines.TryGetValue(key, out var line) || line.Queue.Count == 0) return true;
                var first = line.Queue.First!;
                if (first.Value.Player == player) return true;
                var away = Stopwatch.GetElapsedTime(first.Value.Since);
                if (away >= Patience)
                {
                    if (line.Unwaited.Count >= MaxInLine) line.Unwaited.Clear();
                    line.Unwaited[first.Value.Player] = Stopwatch.GetTimestamp() + (long)(UnwaitedFor.TotalSeconds * Stopwatch.Frequency);
                    line.Remove(first);
                    continue;
                }
                if (!line.Places.ContainsKey(player) && line.Queue.Count < MaxInLine && !line.IsUnwaited(player))
                    line.Places[player] = line.Queue.AddLast((player, Stopwatch.GetTimestamp()));
                var left = longest - Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero) return false;
                moved = line.Moved.Task;
                wait = Patience - away < left ? Patience - away : left;
            }
            await Task.WhenAny(moved, Task.Delay(wait, cancel)).ConfigureAwait(false);
            cancel.ThrowIfCancellationRequested();
        }
    }

    /// <summary>
    /// A write of <paramref name="player"/> met a newer version: in line (keeping its place), and its time to come
    /// back starts now. True when the player is first: its next try is the one awaited.
    /// </summary>
    public bool Conflicted(string key, string player)
    {
        lock (_gate)
        {
            if (!_lines.TryGetValue(key, out var line))
            {
                if (_lines.Count >= MaxLines) return false;
                _lines[key] = line = new Line();
            }
            if (line.Places.TryGetValue(player, out var place)) place.Value = (player, Stopwatch.GetTimestamp());
            else if (line.Queue.Count < MaxInLine && !line.IsUnwaited(player)) line.Places[player] = line.Queue.AddLast((player, Stopwatch.GetTimestamp()));
            else return false;
            // Only the first can lose to another instance: the others wait here.
            if (line.Queue.First!.Value.Player != player) return false;
            line.Losses[player] = line.Losses.GetValueOrDefault(player) + 1;
            return true;
        }
    }

    /// <summary>
    /// Whether <paramref name="player"/> is first in line and lost <see cref="StarvedAfter"/> times or more there:
    /// the writers of other instances keep overtaking it, and it claims the board for its next try.
    /// </summary>
    public bool Starved(string key, string player)
    {
        lock (_gate) return _lines.TryGetValue(key, out var line) && line.Losses.GetValueOrDefault(player) >= StarvedAfter;
    }

    /// <summary>A write of <paramref name="player"/> ended otherwise (committed, unchanged, refused, failed): out of the line, and the next goes.</summary>
    public void Done(string key, string player)
    {
        lock (_gate)
        {
            if (!_lines.TryGetValue(key, out var line) || !line.Places.TryGetValue(player, out var place)) return;
            line.Remove(place);
            if (line.Queue.Count == 0) _lines.Remove(key);
        }
    }
}
