/*
 * Plays the states that start from the splash or the main menu. Prepare runs first, before the
 * scene is built, and fills the leaderboard and, for the board's own states, the signed-in player.
 * Frame then presses the game's buttons at set frames, where a later press often needs the panel
 * an earlier one opened. What a state shows can also hang on the coins and profile that Main sets.
 */
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.MatchShots;

public sealed class MenuDirector(string state) : IShotDirector
{
    /// <summary>
    /// Being in this list is what makes Main start a state in the menu or the splash instead of the
    /// match, so a new state must be added here as well as in Frame.
    /// </summary>
    public static readonly string[] States =
    [
        "splash", "menu", "exit", "settings", "shop-balls", "shop-stumps", "shop-batsmen", "shop-confirm", "shop-nocoins", "shop-toast",
        "trophies", "trophy-detail", "leaderboard", "leaderboard-today", "leaderboard-watch", "login", "signin", "signin-wait", "noconnection", "share", "focus", "demo-miss",
    ];

    public TouchTracker Touch { get; set; } = null!;

    /// <summary>
    /// Each length must lie beyond the state's last step, with frames left for the result to
    /// appear: "demo-miss" acts at 70 and ends at 75.
    /// </summary>
    public int Frames => state switch
    {
        "splash" => 60,
        "shop-toast" => 60,
        "leaderboard" or "leaderboard-today" or "leaderboard-watch" => 90,
        "share" => 70,
        "demo-miss" => 75,
        _ => 50,
    };

    /// <summary>The board's rows, and a signed-in player for the board's own states.</summary>
    public static void Prepare(string state, RealtimeDatabase board)
    {
        // Some rows with a verified match behind them, as a server's marks say: their play buttons.
        if (state == "leaderboard-watch") Online.UseMatches(new ShownMarks(["p2", "p5", "me-1", "p11"]));
        // The id is the one given to Sam Fielder's row below, so that the board holds a row for
        // the signed-in player. Main calls this after FirstRun, which would otherwise put "Blank"
        // back.
        if (state is "leaderboard" or "leaderboard-today" or "leaderboard-watch")
        {
            GameConstants.UserID = "me-1";
            GameConstants.UserName = "Sam Fielder";
            GameConstants.IsFBLinked = true;
            GameConstants.IsNewPlayer = false;
        }
        var list = new System.Text.Json.Nodes.JsonArray();
        string[] names = ["Ava Stone", "Ben Okafor", "Chloe Park", "Dev Raman", "Eli Hart", "Fay Moss", "Gus Lin", "Hana Ito", "Ivo Petrov", "Jo Reyes", "Sam Fielder", "Kai Nolan"];
        for (int i = 0; i < names.Length; i++)
        {
            // Ids follow the index except for the player's own row: index 10 becomes "me-1", so
            // there is no "p10", and Kai Nolan is "p11". Scores rise by 137 a row, from 400 to
            // 1907, which puts Sam second from the top with 1770.
            string id = names[i] == "Sam Fielder" ? "me-1" : "p" + i;
            list.Add(new System.Text.Json.Nodes.JsonObject { ["score"] = 400 + i * 137, ["name"] = names[i], ["email"] = id + "@example.com", ["id"] = id });
        }
        // The current value is ignored and the whole list put in its place. Waiting here means
        // that the write has ended before the menu is built.
        board.Child(HandleLB.BoardKey).RunTransaction(_ => TransactionResult.Success(list)).GetAwaiter().GetResult();
    }

    public void Frame(int f)
    {
        // The splash plays by itself. "menu" has no steps either and simply matches no case.
        if (state == "splash") return;
        switch (state)
        {
            case "exit":
                if (f == 20) Press.Find("PanelExitPopUp")?.SetActive(true);
                break;
            case "settings":
                if (f == 20) Press.Click("BtnSettings");
                break;
            case "shop-balls" or "shop-confirm" or "shop-nocoins":
                if (f == 10) Press.Click("BtnShop");
                // The two presses differ in the ball and in the purse: Main gives 800 coins for
                // "shop-confirm" and 120 for "shop-nocoins".
                if (f == 30 && state == "shop-confirm") Press.Click("Ball_1");
                if (f == 30 && state == "shop-nocoins") Press.Click("Ball_4");
                break;
            case "shop-stumps":
                if (f == 10) Press.Click("BtnShop");
                if (f == 12) Press.Click("BtnTabSTUMPS");
                break;
            case "shop-batsmen":
                if (f == 10) Press.Click("BtnShop");
                if (f == 12) Press.Click("BtnTabBATSMEN");
                break;
            case "shop-toast":
                if (f == 10) Press.Click("BtnShop");
                if (f == 30) GameConstants.CheckTrophyUnlocked(1, 1);
                break;
            case "trophies":
                if (f == 20) Press.Click("BtnTrophies");
                break;
            case "trophy-detail":
                if (f == 20) Press.Click("BtnTrophies");
                if (f == 25) Press.Click("Trophy_2");
                break;
            case "leaderboard":
                if (f == 40) Press.Click("BtnLeaderboard");
                break;
            case "leaderboard-watch":
                if (f == 40) Press.Click("BtnLeaderboard");
                break;
            case "leaderboard-today":
                if (f == 40) Press.Click("BtnLeaderboard");
                if (f == 45) Press.Click("BtnTabToday");
                break;
            case "login":
                // The same button as in the leaderboard states, but here the user is still the
                // "Blank" one from FirstRun, so the press leads to the login instead of the board.
                if (f == 20) Press.Click("BtnLeaderboard");
                break;
            case "signin" or "signin-wait":
                if (f == 20) Press.Click("BtnLeaderboard");
                if (f == 25) Press.Click("BtnLogin");
                // Ten frames after the login press the name field is looked up, filled and given
                // the focus. If it is not there, the step does nothing and the picture is still
                // taken.
                if (f == 35 && state == "signin")
                {
                    var field = Press.Find("FieldName")?.GetComponent<InputField>();
                    if (field != null) { field.text = "Sam Fielder"; field.Show(); Engine.Current.Ui.Focus(field); }
                }
                // Hiding the sign-in panel without answering it leaves the login pending, and the
                // picture shows what lies behind.
                if (f == 35 && state == "signin-wait") Press.Find(LocalSignInPanel.PanelName)?.SetActive(false);
                break;
            case "noconnection":
                if (f == 20) Press.Find("PanelNoInternet")?.SetActive(true);
                break;
            case "share":
                if (f == 20) Press.Find(ScreenshotShare.Name)?.GetComponent<Test>()?.Screenshot();
                break;
            case "demo-miss":
                if (f == 10) AttractMode.BeginDemo();
                // The ball is looked up only now, since it belongs to the match and not to the
                // menu this state starts in. Frame numbers carry on across a scene change because
                // ShotDirector's counter is static.
                if (f == 70 && GameObject.Find("Ball")?.GetComponent<SwipeScript>() is { } s) s.PanelMissCard?.Show(s.Readout, 200f);
                break;
            case "focus":
                if (f == 20 && Press.Find("BtnMode2")?.GetComponent<Button>() is { } card) Engine.Current.Ui.ShowFocus(card);
                break;
        }
    }
}
