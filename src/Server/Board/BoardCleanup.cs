namespace Stumpvale.Server.Board;

/// <summary>
/// At each start, visits every board in the store once and cleans those written before the one-record-per-player
/// rule (<see cref="BoardCleaning"/>), each through compare-and-set so listeners hear it and several instances
/// starting at once on one Redis do it once: the loser of a race finds the board clean. A clean board is not
/// written. While the store cannot be reached the pass waits and tries again; a write that meets a board it has not
/// cleaned yet cleans that one itself.
/// </summary>
public sealed class BoardCleanup(IBoardStore store, ILogger<BoardCleanup> log) : BackgroundService
{
    readonly TaskCompletionSource<int> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The number of boards this pass cleaned, once it has visited them all.</summary>
    public Task<int> Completion => _done.Task;

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        var delay = TimeSpan.FromMilliseconds(200);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                int cleaned = await RunOnce(stopping);
                _done.TrySetResult(cleaned);
                return;
            }
            catch (BoardStoreUnavailableException ex)
            {
                log.LogWarning("Board cleaning waits for the store: {Reason}", ex.Message);
            }
            try { await Task.Delay(delay, stopping); }
            catch (OperationCanceledException) { break; }
            delay = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(10).Ticks, delay.Ticks * 2));
        }
        _done.TrySetCanceled(stopping);
    }

    async Task<int> RunOnce(CancellationToken stopping)
    {
        var keys = await store.KeysAsync(stopping);
        int cleaned = 0;
        foreach (var key in keys)
        {
            if (!BoardRules.IsBoard(key)) continue;
            // Overtaken by a write: read again; the board is then clean or the next try cleans it.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                var value = await store.ReadAsync(key, stopping);
                var clean = BoardCleaning.Clean(value.Json);
                if (clean == null) break;
                var written = await store.CompareAndSetAsync(key, value.Version, clean.Json, null, null, CancellationToken.None);
                if (!written.Committed) continue;
                cleaned++;
                log.LogWarning("Board {Key} cleaned to one record per player: version {Version}, {Dropped}", key, written.Current.Version, BoardCleaning.Describe(clean));
                break;
            }
        }
        log.LogInformation("Board cleaning done: {Boards} boards visited, {Cleaned} cleaned", keys.Count, cleaned);
        return cleaned;
    }
}
