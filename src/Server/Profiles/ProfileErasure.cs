using System.Text.Json.Nodes;
using Stumpvale.Server.Board;
using Stumpvale.Server.SignIn;

namespace Stumpvale.Server.Profiles;

/// <summary>Erases a deleted account's cloud profile and takes its records off the board.</summary>
public sealed class ProfileErasure(IProfileStore profiles, IBoardStore board, ILogger<ProfileErasure> log) : IAccountErasure
{
    public string What => "the cloud profile and the board's records";

    public async Task EraseAsync(string accountId, CancellationToken cancel)
    {
        await profiles.DeleteAsync(accountId, cancel);
        for (int run = 0; run < 10; run++)
        {
            var value = await board.ReadAsync(BoardRules.LeaderboardKey, cancel);
            var list = BoardRules.AsList(value.Json == null ? null : JsonNode.Parse(value.Json));
            if (list == null) return;
            var kept = list.Where(r => !(r is JsonObject o && o["id"] is JsonValue id && id.TryGetValue<string>(out var s) && s == accountId)).ToList();
            if (kept.Count == list.Count) return;
            // Stored as the game stores a list: an object keyed 0, 1, 2 ... with no gaps.
            var keyed = new JsonObject();
            for (int i = 0; i < kept.Count; i++) keyed[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = kept[i]?.DeepClone();
            var json = kept.Count == 0 ? null : keyed.ToJsonString();
            if ((await board.CompareAndSetAsync(BoardRules.LeaderboardKey, value.Version, json, null, null, cancel)).Committed) return;
        }
        log.LogWarning("The board's records of {Account} were not taken off: the board kept changing", accountId);
    }
}
