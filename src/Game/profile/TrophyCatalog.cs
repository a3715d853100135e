using Stumpvale.Game.Art;

namespace Stumpvale.Game.Profile;

/// <summary>
/// The three trophy lists (1 bronze, 2 silver, 3 gold), 13 each. The shared lists live for the process so the
/// marks set at start-up are still there when the trophy room opens.
/// </summary>
public static class TrophyCatalog
{
    public const int Types = 3;
    public const int PerType = 13;

    // Each row says what earns the trophy; the award sites are spread over the match, the shops, the menu and the online parts.
    static readonly (string title, string desc)[][] Texts =
    [
        [
            ("Second Wind", "Bring a finished game back to life by watching a video."),
            ("First Purchase", "Buy a ball, a set of stumps or a star batsman in the shop."),
            ("Voice of the Game", "Pick a language for the commentary."),
            ("Five Stars", "Open the store page to rate Stumpvale."),
            ("Ten Down", "Run out 10 batsmen in all."),
            ("Thousand Club", "Reach a total score of 1000."),
            ("Fifty Run-Outs", "Run out 50 batsmen in all."),
            ("Picture Perfect", "Share a screenshot with a message."),
            ("Century of Run-Outs", "Run out 100 batsmen in all."),
            ("Double Ton", "Score 200 or more in a single game."),
            ("Hat-Trick", "Hit the stumps on three throws in a row."),
            ("Regular at the Crease", "Play 20 games."),
            ("Have Your Say", "Open the feedback form and tell us what you think."),
        ],
        [
            ("Signed In", "Log in with your social account."),
            ("Spread the Word", "Share Stumpvale with your friends."),
            ("Triple Ton", "Score 300 or more in a single game."),
            ("Five in a Row", "Hit the stumps on five throws in a row."),
            ("Run-Out Machine", "Run out 150 batsmen in all."),
            ("Arm of Iron", "Throw 50 balls, all games together (a batsman who gets home before you throw counts as one)."),
            ("On the Rise", "Reach a total score of 3500."),
            ("Double Century of Run-Outs", "Run out 200 batsmen in all."),
            ("Into the Wind", "Hit the target stump on two throws in a row, with two windy throws played since your last miss or safe batsman."),
            ("High Five Thousand", "Reach a total score of 5000."),
            ("Tavik Signs Up", "Buy Tavik in the batsman shop."),
            ("Eight Grand", "Reach a total score of 8000."),
            ("Zandro Signs Up", "Buy Zandro in the batsman shop."),
        ],
        [
            ("Five-Fifty", "Score 550 or more in a single game."),
            ("Ten Thousand", "Reach a total score of 10000."),
            ("Seven-Fifty", "Score 750 or more in a single game."),
            ("Big Spender", "Spend 10000 coins in all, in the shops and on revivals."),
            ("Storm Chaser", "Hit the wicket on five throws of a game, with five windy throws played since your last miss or safe batsman."),
            ("Perfect Ten", "Hit the stumps on ten throws in a row."),
            ("Fifteen Thousand", "Reach a total score of 15000."),
            ("Fifteen Straight", "Hit the stumps on fifteen throws in a row."),
            ("Quillan Signs Up", "Buy Quillan in the batsman shop."),
            ("Twenty Straight", "Hit the stumps on twenty throws in a row."),
            ("Nineteen Thousand", "Reach a total score of 19000."),
            ("Olvar Signs Up", "Buy Olvar, the greatest of them all, in the batsman shop."),
            ("Twenty Thousand", "Reach a total score of 20000."),
        ],
    ];

    static readonly TrophyDetails?[] _shared = new TrophyDetails?[Types];

    /// <summary>The shared list of a type (1 to 3).</summary>
    public static TrophyDetails Shared(int type) => _shared[type - 1] ??= Create(type);

    public static TrophyDetails Bronze => Shared(1);
    public static TrophyDetails Silver => Shared(2);
    public static TrophyDetails Gold => Shared(3);

    /// <summary>The three shared lists in type order, as the splash holds them.</summary>
    public static TrophyDetails[] All => [Bronze, Silver, Gold];

    /// <summary>A fresh list of a type (1 to 3), unmarked.</summary>
    public static TrophyDetails Create(int type)
    {
        var cup = TrophyArt.Cup(type);
        var d = new TrophyDetails();
        var rows = Texts[type - 1];
        for (int n = 0; n < rows.Length; n++)
            d.trophies.Add(new Trophy { trophyID = type * 100 + n, trophyTitle = rows[n].title, trophyDesc = rows[n].desc, img = cup });
        return d;
    }

    /// <summary>Clears the in-memory marks of the shared lists (a fresh process; tests).</summary>
    public static void ResetMarks()
    {
        foreach (var d in _shared)
            if (d != null) foreach (var t in d.trophies) t.IsUnLocked = false;
    }

    /// <summary>The name of a trophy for the unlock pop-up; a pair outside the lists gets a plain name.</summary>
    public static string TitleOf(int type, int number)
    {
        if (type is >= 1 and <= Types && number >= 0 && number < PerType) return Shared(type).trophies[number].trophyTitle;
        return $"Trophy {type}-{number}";
    }

    public static string TypeName(int type) => type switch { 1 => "Bronze", 2 => "Silver", 3 => "Gold", _ => "Special" };
}
