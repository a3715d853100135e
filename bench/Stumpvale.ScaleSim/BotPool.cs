using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.ScaleSim;

/// <summary>
/// Real matches for the game-overs that set a new best: the game's bot plays them here with the game's own code, each
/// on a seed of the simulation's choosing, before the timed part. The server plays each one again when it is sent.
/// </summary>
static class BotPool
{
    // Hands the bot's matches the seeds chosen here, as the server would hand out its own.
    sealed class Seeds : IMatchService
    {
        public int Next;
        public MatchSeed? TakeSeed() => new(Next, DateTimeOffset.MaxValue, "sim");
        public void PrepareSeed() { }
        public Task<(string? Ticket, SubmissionResult? Failure)> TicketAsync(DateOnly day, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<SubmissionResult> SubmitAsync(byte[] record, string? seedToken, string? ticket, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<BoardMarks?> MarksAsync(string key, CancellationToken cancel = default) => Task.FromResult<BoardMarks?>(null);
        public Task<byte[]?> RecordAsync(string id, CancellationToken cancel = default) => Task.FromResult<byte[]?>(null);
    }

    /// <summary>Matches of the time trial (2) and single stump (3), the modes whose bests the seeded players keep low.</summary>
    public static List<MatchRecord> Play(int count, Action<string> say)
    {
        var seeds = new Seeds();
        var list = new List<MatchRecord>();
        for (int i = 0; i < count; i++)
        {
            using var services = GameServices.ForTests();
            using var host = new HeadlessHost(services, GameScenes.Register, seed: 101 + i);
            Stumpvale.Platform.Online.UseMatches(seeds);
            host.Audio.KeepRecords = false;
            GameConstants.ResetStatics();
            int mode = 2 + i % 2;
            seeds.Next = 7000 + i;
            var (code, _) = Stumpvale.Game.Match.AutoplayBot.Play(host, 1, mode, null);
            var record = host.Get<Stumpvale.Game.Match.SwipeScript>("Ball").FinishedRecord;
            if (code != 0 || record == null || record.DrawSource != DrawSource.Seeded)
                throw new InvalidOperationException($"bot match {i} of mode {mode} left no seeded record");
            list.Add(record);
            say($"  bot match {i + 1}: mode {record.Mode} on seed {record.DrawSeed}, {record.GameSeconds():0} s of play, score {record.Claimed.Score}");
        }
        Stumpvale.Platform.Online.Clear();
        return list;
    }
}
