namespace Stumpvale.ScaleSim;

/// <summary>An account that plays during the simulation: what was seeded for it, its token and what it was told.</summary>
sealed class SimPlayer(int account, string id, string name, string email, string stamp, long total, long[] bests)
{
    public int Account { get; } = account;
    public string Id { get; } = id;
    public string Name { get; } = name;
    public string Email { get; } = email;
    public string Stamp { get; } = stamp;
    /// <summary>The game's TotalScores: 100 plus the best of each counted mode (classic, time trial, single stump).</summary>
    public long Total { get; set; } = total;
    /// <summary>The verified best of modes 1, 2, 3 (index 0, 1, 2).</summary>
    public long[] Bests { get; } = bests;
    public string Token { get; set; } = "";
    public int Address { get; set; }
    public int Instance { get; set; }
    /// <summary>The highest own score a committed board write answered with (0: none yet).</summary>
    public long AckedOnBoard;
    /// <summary>The highest total /rank answered for this player.</summary>
    public long AckedRank;
    /// <summary>Set once the player has set a new best in this run (one a player: each pool match has one seed).</summary>
    public int Improved;
    public int Busy;
    /// <summary>When its tokens were revoked (a Stopwatch timestamp), 0 while they stand.</summary>
    public long RevokedAt;
}
