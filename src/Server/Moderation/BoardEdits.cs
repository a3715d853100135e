using Stumpvale.Server.Board;

namespace Stumpvale.Server.Moderation;

/// <summary>
/// An operator's changes to the boards, each through the store's compare-and-set (read again when another write got
/// in first), so every listener hears it and no player's write in between is lost.
/// </summary>
public sealed class BoardEdits(IBoardStore store)
{
    const int Attempts = 20;

    /// <summary>The boards: the leaderboard and every day's board.</summary>
    public async Task<List<string>> Boards(CancellationToken cancel) =>
        [.. (await store.KeysAsync(cancel)).Where(BoardRules.IsBoard)];

    /// <summary>Removes the records of <paramref name="id"/> from <paramref name="key"/>; the removed records as they were, or none.</summary>
    public Task<List<string>> Remove(string key, string id, CancellationToken cancel) =>
        Edit(key, entries => entries.RemoveAll(e => e.Id == id) > 0, entries => entries.Where(e => e.Id == id), cancel);

    /// <summary>Sets the name of the records of <paramref name="id"/> on <paramref name="key"/>; the records before, or none.</summary>
    public Task<List<string>> Rename(string key, string id, string name, CancellationToken cancel) =>
        Edit(key, entries =>
        {
            bool changed = false;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Id != id || e.Name == name) continue;
                var raw = e.Raw!.DeepClone();
                raw["name"] = name;
                entries[i] = e with { Name = name, Raw = raw };
                changed = true;
            }
            return changed;
        }, entries => entries.Where(e => e.Id == id && e.Name != name), cancel);

    /// <summary>Removes the records of <paramref name="id"/> from every board; the boards it left.</summary>
    public async Task<List<string>> RemoveEverywhere(string id, CancellationToken cancel)
    {
        var left = new List<string>();
        foreach (var key in await Boards(cancel))
            if ((await Remove(key, id, cancel)).Count > 0) left.Add(key);
        return left;
    }

    /// <summary>Renames the records of <paramref name="id"/> on every board; the boards changed.</summary>
    public async Task<List<string>> RenameEverywhere(string id, string name, CancellationToken cancel)
    {
        var changed = new List<string>();
        foreach (var key in await Boards(cancel))
            if ((await Rename(key, id, name, cancel)).Count > 0) changed.Add(key);
        return changed;
    }

    async Task<List<string>> Edit(string key, Func<List<BoardRules.Entry>, bool> change,
        Func<List<BoardRules.Entry>, IEnumerable<BoardRules.Entry>> touched, CancellationToken cancel)
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var value = await store.ReadAsync(key, cancel);
            var entries = BoardRules.StoredEntries(value.Json);
            var before = touched(entries).Select(e => e.Raw?.ToJsonString() ?? "null").ToList();
            if (!change(entries)) return [];
            var written = await store.CompareAndSetAsync(key, value.Version, BoardRules.Serialize(entries), null, null, CancellationToken.None);
            if (written.Committed) return before;
        }
        throw new BoardStoreUnavailableException($"the board {key} changed {Attempts} times while it was being edited; try again");
    }
}
