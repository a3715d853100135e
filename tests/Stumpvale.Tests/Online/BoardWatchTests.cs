using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Match;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>The leaderboard's play button: on the rows with a verified match behind them, fetching it and playing it back.</summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class BoardWatchTests
{
    static readonly string Match = new('c', 64), Other = new('d', 64);

    sealed class Server(byte[] record) : IMatchService
    {
        public int MarksAsked;
        public MatchSeed? TakeSeed() => null;
        public void PrepareSeed() { }
        public Task<(string? Ticket, SubmissionResult? Failure)> TicketAsync(DateOnly day, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<SubmissionResult> SubmitAsync(byte[] r, string? seedToken, string? ticket, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<BoardMarks?> MarksAsync(string key, CancellationToken cancel = default)
        {
            Interlocked.Increment(ref MarksAsked);
            return Task.FromResult<BoardMarks?>(new BoardMarks(key, 1, new Dictionary<string, RowMark>
            {
                // Asha's total is over what her verified match allows: not verified, her match still there to watch.
                ["b"] = new(true, Match), ["a"] = new(false, Other), ["c"] = new(true, null),
            }));
        }
        public Task<byte[]?> RecordAsync(string id, CancellationToken cancel = default) => Task.FromResult<byte[]?>(id == Match ? record : null);
    }

    [Fact]
    public void ARowWithAVerifiedMatch_GetsAPlayButton_ThatFetchesTheRecordAndPlaysItBack()
    {
        var record = RecordedMatches.Bytes("daily-2026-12-24");
        var server = new Server(record);
        string? watched = null;
        using var f = new OnlineFixture(profile: () => GameConstants.UserID = "b");
        Stumpvale.Platform.Online.UseMatches(server);
        MatchViewer.Use(file => { watched = file; return true; });
        try
        {
            f.Store((50, "Asha", "a"), (90, "Bo", "b"), (70, "Cy", "c"));
            var watch = f.Host.Get<BoardWatch>("PanelLB");
            // Top row first: Bo's match, Cy verified with no match behind (a fresh total), then Asha's.
            Assert.True(f.Until(() => watch.Matches.Count == 3), $"marks asked {server.MarksAsked} times");
            Assert.Equal([Match, null, Other], watch.Matches);
            Assert.True(f.Obj("BtnWatch0").activeSelf);
            Assert.True(f.Obj("BtnWatch2").activeSelf);
            Assert.False(f.Host.Find("BtnWatch1") is { activeSelf: true });

            watch.Watch(0);
            Assert.True(f.Until(() => watched != null));
            Assert.Equal(Path.Combine(f.Host.DataDir, "matches", BoardWatch.FolderName, Match + ".svmr"), watched);
            Assert.Equal(record, File.ReadAllBytes(watched!));
        }
        finally
        {
            Stumpvale.Platform.Online.UseMatches(null);
            MatchViewer.Use(null);
        }
    }
}
