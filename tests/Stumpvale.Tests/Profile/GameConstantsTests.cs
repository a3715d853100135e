using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Profile;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class GameConstantsTests : IDisposable
{
    /// <summary>Records every store call in order, so a test can see that a write was flushed before it returned.</summary>
    sealed class JournalStore : IPreferenceStore
    {
        readonly MemoryPreferenceStore _inner = new();
        public readonly List<string> Ops = new();
        public bool TryGetInt(string key, out int value) => _inner.TryGetInt(key, out value);
        public bool TryGetString(string key, out string value) => _inner.TryGetString(key, out value);
        public void SetInt(string key, int value) { Ops.Add("set " + key); _inner.SetInt(key, value); }
        public void SetString(string key, string value) { Ops.Add("set " + key); _inner.SetString(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) { Ops.Add("delete " + key); _inner.DeleteKey(key); }
        public void DeleteAll() { Ops.Add("delete all"); _inner.DeleteAll(); }
        public void Flush() => Ops.Add("flush");
        public IReadOnlyDictionary<string, string> Snapshot() => _inner.Snapshot();
        public void Dispose() { }
    }

    readonly JournalStore _store = new();
    readonly HeadlessHost _host;

    public GameConstantsTests()
    {
        GameConstants.ResetStatics();
        _host = new HeadlessHost(prefs: _store);
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<Func<int>, string> Counters => new()
    {
        { () => GameConstants.AddTotalCoins(5), "KWB_TotalCoins" },
        { () => GameConstants.AddTotalCoinsSpent(5), "KWB_TotalCoinsSpent" },
        { () => GameConstants.AddTotalRunOuts(1), "KWB_TotalRunOuts" },
        { () => GameConstants.AddMisRunOuts(1), "KWB_MisRunOuts" },
        { () => GameConstants.AddTotalGamePlay(1), "KWB_TotalGamePlay" },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void Counter_IsFlushedBeforeItReturns(Func<int> add, string key)
    {
        // Coins paid in at a game over must survive the game being killed right after.
        Assert.True(add() > 0);
        // The total and this computer's counter of it (kept for the cloud profile's merge) are both written, and a
        // flush comes after the last write.
        Assert.Contains("set " + key, _store.Ops);
        Assert.Equal("flush", _store.Ops[^1]);
    }

    [Fact]
    public void WhileAwardsAreSuspended_NoTrophyIsStored()
    {
        // A demonstration match plays with the awards suspended: nothing of it is kept.
        GameConstants.AwardsSuspended = true;
        try { GameConstants.CheckTrophyUnlocked(1, 10); }
        finally { GameConstants.AwardsSuspended = false; }
        Assert.Empty(_store.Ops);
        GameConstants.TrophyType = 1; GameConstants.TrophyNumber = 10;
        Assert.False(GameConstants.IsTrophyUnlocked);
    }

    [Fact]
    public void EmptyStore_ReadsTheDefaultOfEachKind()
    {
        Assert.Equal(0, GameConstants.TotalCoins);
        Assert.False(GameConstants.IsSoundEnbled);
        Assert.False(GameConstants.IsCommentaryEnabled);
        Assert.Equal(0, GameConstants.CommentaryType);
        Assert.Equal("", GameConstants.UserID);
        Assert.True(GameConstants.IsNewPlayer);
        GameConstants.TrophyType = 3; GameConstants.TrophyNumber = 12;
        Assert.False(GameConstants.IsTrophyUnlocked);
        Assert.Equal(100, GameConstants.TotalScores);
        Assert.Empty(_store.Snapshot());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Boolean_IsTrueOnlyForOne(int stored, bool expected)
    {
        PlayerPrefs.SetInt("KWB_Sound", stored);
        PlayerPrefs.SetInt("KWB_Trophy_WC_UL", stored);
        Assert.Equal(expected, GameConstants.IsSoundEnbled);
        Assert.Equal(expected, GameConstants.IsWCTrophyUnlocked);
    }

    [Fact]
    public void Boolean_HoldingATextReadsFalse()
    {
        PlayerPrefs.SetString("KWB_CommEnabled", "1");
        Assert.False(GameConstants.IsCommentaryEnabled);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void IsNewPlayer_IsStoredInverted(bool written, int stored)
    {
        GameConstants.IsNewPlayer = written;
        Assert.Equal(stored.ToString(), _store.Snapshot()["KWB_NewPlayer"]);
        Assert.Equal(written, GameConstants.IsNewPlayer);
    }

    [Fact]
    public void IsNewPlayer_AnyNonZeroReadsFalse()
    {
        PlayerPrefs.SetInt("KWB_NewPlayer", 7);
        Assert.False(GameConstants.IsNewPlayer);
    }

    public static TheoryData<Action, string> CompositeWrites => new()
    {
        { () => { GameConstants.TrophyType = 3; GameConstants.TrophyNumber = 12; GameConstants.IsTrophyUnlocked = true; }, "KWB_Trophy_UL3_12" },
        { () => { GameConstants.TrophyType = 1; GameConstants.TrophyNumber = 0; GameConstants.IsTrophyUnlocked = true; }, "KWB_Trophy_UL1_0" },
        { () => { GameConstants.TrophyType = 2; GameConstants.TrophyNumber = 10; GameConstants.IsTrophyUnlocked = true; }, "KWB_Trophy_UL2_10" },
        { () => { GameConstants.PlayerNumber = 4; GameConstants.IsPlayerAvailable = true; }, "KWB_Player_4" },
        { () => { GameConstants.BallNumber = 3; GameConstants.IsBallAvailable = true; }, "KWB_Ball_3" },
        { () => { GameConstants.StumpNumber = 5; GameConstants.IsStumpAvailable = true; }, "KWB_Stump_5" },
        { () => { GameConstants.GameMode = 4; GameConstants.ModeScores = 1; }, "KWB_MScore_4" },
    };

    [Theory]
    [MemberData(nameof(CompositeWrites))]
    public void CompositeKey_IsPrefixAndIndexDigits(Action write, string key)
    {
        write();
        Assert.Equal(["1"], _store.Snapshot().Values);
        Assert.Equal([key], _store.Snapshot().Keys);
    }

    [Fact]
    public void CompositeKey_DigitsDoNotDependOnTheCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture whose negative sign is not "-".
            var odd = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            odd.NumberFormat.NegativeSign = "~";
            System.Globalization.CultureInfo.CurrentCulture = odd;
            GameConstants.TrophyType = -1; GameConstants.TrophyNumber = 3;
            GameConstants.IsTrophyUnlocked = true;
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
        Assert.True(_store.Snapshot().ContainsKey("KWB_Trophy_UL-1_3"));
    }

    [Fact]
    public void ModeScores_WritesOnlyTheCurrentModesBest()
    {
        GameConstants.GameMode = 1; GameConstants.ModeScores = 120;
        GameConstants.GameMode = 3; GameConstants.ModeScores = 90;
        GameConstants.GameMode = 2; GameConstants.ModeScores = 350;
        var s = _store.Snapshot();
        Assert.Equal("350", s["KWB_MScore_2"]);
        Assert.Equal("120", s["KWB_MScore_1"]);
        Assert.Equal("90", s["KWB_MScore_3"]);
        GameConstants.GameMode = 1;
        Assert.Equal(120, GameConstants.ModeScores);
    }

    public static TheoryData<string, Action> EveryWrite => new()
    {
        { "KWB_TotalCoins", () => GameConstants.TotalCoins = 5 },
        { "KWB_TotalCoinsSpent", () => GameConstants.TotalCoinsSpent = 5 },
        { "KWB_CurrentPlayer", () => GameConstants.CurrentPlayerNumber = 2 },
        { "KWB_CurrBallNumber", () => GameConstants.CurrBallNumber = 2 },
        { "KWB_CurrStumpNumber", () => GameConstants.CurrStumpNumber = 2 },
        { "KWB_TotalRunOuts", () => GameConstants.TotalRunOuts = 9 },
        { "KWB_MisRunOuts", () => GameConstants.MisRunOuts = 9 },
        { "KWB_TotalGamePlay", () => GameConstants.TotalGamePlay = 9 },
        { "KWB_Trophy_WC_UL", () => GameConstants.IsWCTrophyUnlocked = true },
        { "KWB_Sound", () => GameConstants.IsSoundEnbled = true },
        { "KWB_CommEnabled", () => GameConstants.IsCommentaryEnabled = true },
        { "KWB_Commentary", () => GameConstants.CommentaryType = 2 },
        { "KWB_PlayerName", () => GameConstants.UserName = "Asha" },
        { "KWB_PlayerEmail", () => GameConstants.UserEmail = "a@b.c" },
        { "KWB_PlayerFBID", () => GameConstants.UserID = "42" },
        { "KWB_GOTFBDetails", () => GameConstants.IsFBLinked = true },
        { "KWB_NewPlayer", () => GameConstants.IsNewPlayer = false },
        { "KWB_Ball_1", () => { GameConstants.BallNumber = 1; GameConstants.IsBallAvailable = true; } },
    };

    [Theory]
    [MemberData(nameof(EveryWrite))]
    public void EveryWrite_IsFlushedBeforeItReturns(string key, Action write)
    {
        write();
        Assert.Equal(["set " + key, "flush"], _store.Ops);
    }

    [Fact]
    public void TextAndIntegerProperties_RoundTrip()
    {
        GameConstants.UserName = "Blank";
        GameConstants.TotalCoins = -3;
        Assert.Equal("Blank", GameConstants.UserName);
        Assert.Equal(-3, GameConstants.TotalCoins);
        Assert.Equal("", GameConstants.UserEmail);
    }

    [Fact]
    public void IsInternetAvailable_MeansTheBoardCanBeReached_NotThatTheMachineHasANetwork()
    {
        using var db = new RealtimeDatabase(new MemoryRealtimeStore());
        var reach = new Stumpvale.Tests.Online.SwitchedReachability();
        _host.App.Reachability = NetworkReachability.NotReachable;
        Stumpvale.Platform.Online.Use(db, null);
        Assert.True(GameConstants.IsInternetAvailable());         // the embedded board needs no network
        Stumpvale.Platform.Online.Use(db, null, reachability: reach);
        _host.App.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        reach.Reachable = false;
        Assert.False(GameConstants.IsInternetAvailable());        // a server that does not answer
        reach.Reachable = true;
        Assert.True(GameConstants.IsInternetAvailable());
        Stumpvale.Platform.Online.Clear();
        Assert.False(GameConstants.IsInternetAvailable());        // no board at all
    }
}
