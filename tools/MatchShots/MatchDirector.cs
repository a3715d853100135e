/*
 * Plays the match states by frame number. Each call of Frame makes sure it has the ball's script,
 * closes the tutorial at frame 20 unless that is the state shown, then sets the script's fields,
 * presses buttons or feeds a flick through Touch. Steps are matched by exact frame number, so the
 * numbers must come one by one. Touch has to be set before a state that flicks reaches frame 30.
 */
using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.MatchShots;

public sealed class MatchDirector(string state) : IShotDirector
{
    /// <summary>
    /// Main checks a name against this list before building a director. A listed name with no case
    /// in Frame, such as "daily", takes only the shared start and then runs on untouched.
    /// </summary>
    public static readonly string[] States =
    [
        "tutorial", "aim-wind", "flight", "hit", "replay", "miss", "clock", "revive", "revive-poor", "gameover", "gameover-best",
        "lost-ball", "pause", "match-settings", "practice-wind", "share-gameover", "daily", "daily-gameover", "ad-video", "pause-focus",
    ];

    public TouchTracker Touch { get; set; } = null!;

    /// <summary>
    /// The sums follow the flick: 30 frames before it, 12 for the drag, then the time after
    /// release. "hit" ends at 64, 22 frames after the touch lifts at 42.
    /// </summary>
    public int Frames => state switch
    {
        "tutorial" => 40,
        "aim-wind" => 40,
        "flight" => 30 + 12 + 10,
        "hit" => 30 + 12 + 22,
        "replay" => 30 + 12 + 63 + 40,
        "miss" => 30 + 12 + 63 + 20,
        "clock" => 30 + 90,
        "revive" or "revive-poor" => 40,
        "gameover" or "gameover-best" => 40,
        "share-gameover" => 60,
        "lost-ball" => 30 + 12 + 63 + 40,
        "practice-wind" => 40,
        "ad-video" => 70,
        _ => 40,
    };

    Vector2 _from, _to;
    SwipeScript? _s;

    public void Frame(int f)
    {
        // The search repeats until the ball exists, and is then kept. Steps whose frame passes
        // before that are skipped, not made up later.
        _s ??= GameObject.Find("Ball")?.GetComponent<SwipeScript>();
        if (_s == null) return;
        var s = _s;
        if (f == 20 && state != "tutorial") s.CloseTutAndStartGame();
        switch (state)
        {
            case "aim-wind":
                if (f == 25)
                {
                    s.windIndex = 2;
                    s.windSpeed = 400;
                    s.PanelWind[2].SetActive(true);
                    s.PanelWindText.SetActive(true);
                }
                break;
            case "flight" or "hit" or "replay":
                Flick(f, s, 0);
                break;
            case "miss" or "lost-ball":
                if (f == 25) { s.windIndex = 1; s.windSpeed = 300; }
                Flick(f, s, 0);
                break;
            case "clock":
                if (f == 25) s.timer = 10;
                break;
            case "revive" or "revive-poor":
                // The count and the three hidden ball icons are set together so that they agree
                // when the panel opens. "revive-poor" takes the same steps; only the coins Main
                // gives it differ, 30 instead of 240.
                if (f == 25) { s.score = 37; s.ballCount = 3; for (int i = 0; i < 3; i++) s.UIBalls[i].SetActive(false); s.ShowRevivalPanel(); }
                break;
            case "gameover" or "gameover-best" or "share-gameover":
                // revivalFactor must be 0 before the call: "ad-video" makes the same call without
                // it to get the revival offer. The score of 42 lies between the mode scores Main
                // sets, 20 for "gameover-best" and 50 otherwise, which is all that parts those two
                // states.
                if (f == 25) { s.score = 42; s.Stats.RunOuts = 9; s.revivalFactor = 0; s.ShowRevivalPanel(); }
                if (f == 35 && state == "share-gameover") Press.Click("BtnShare");
                break;
            case "pause" or "pause-focus":
                if (f == 25) s.HandlePanel(true);
                if (f == 27 && state == "pause-focus" && Press.Find("BtnResume")?.GetComponent<Button>() is { } resume) Engine.Current.Ui.ShowFocus(resume);
                break;
            case "match-settings":
                if (f == 25) s.HandlePanel(true);
                if (f == 27) Press.Click("BtnPauseSettings");
                break;
            case "practice-wind":
                if (f == 25) Press.Click("BtnWindPick");
                break;
            case "daily-gameover":
                if (f == 25) { s.score = 42; s.Stats.RunOuts = 9; s.revivalFactor = 0; s.ShowRevivalPanel(); }
                break;
            case "ad-video":
                if (f == 25) s.ShowRevivalPanel();
                if (f == 30) Press.Click("BtnReviveAds");
                break;
            case "demo-miss":
                break;
        }
    }

    /// <summary>
    /// One drag from the ball, spread over frames 30 to 42. The start is taken from the ball's
    /// place on screen at frame 30, so it holds at any window size.
    /// </summary>
    void Flick(int f, SwipeScript s, float dx)
    {
        if (f == 30)
        {
            var b = s.Cam.WorldToScreenPoint(s.Ball.transform.position);
            _from = new Vector2(MathF.Round(b.X), MathF.Round(b.Y));
            // The length is a share of the screen: at a height of 960 it is 297.6 pixels, and
            // frame 36 is halfway, at 148.8.
            _to = _from + new Vector2(dx, Screen.height * 0.31f);
            Touch.Down(_from);
        }
        else if (f > 30 && f < 42) Touch.Move(Vector2.Lerp(_from, _to, (f - 30) / 12f));
        else if (f == 42) Touch.Up(_to);
    }
}
