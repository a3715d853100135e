using System.Globalization;
using System.Text;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The leaderboard screen of the menu: rank, name and points columns in a scroll view, the player's own row, the
/// login prompt, the wait panel and the no-connection notice. The panel slides in and out with "MovePanel".
/// </summary>
public sealed class ShowLB : Component
{
    /// <summary>Names longer than this many characters are cut with an ellipsis, so a column never wraps.</summary>
    public const int ShownNameLength = 18;

    public HandleLB? LBData;
    public static event CheckForLogin? OnUserFBLoggingIn;
    public Animator? PanelLB;
    public GameObject? PanelBG;
    public GameObject? PanelMainMenu;
    public GameObject? PanelFBLogin;
    public GameObject? PanelFBLoading;
    public GameObject? PanelNoInternet;
    public ScrollRect? HS_LB;
    public Text? LB_Rank, LB_Name, LB_Points;
    public Text? LB_MyRank, LB_MyName, LB_MyPoints;
    public bool flag;
    public GameObject? PersistantObject;

    /// <summary>The player's place among all players ("#1,234 of 56,789"), under the own row.</summary>
    public Text? TxtGlobalRank;
    /// <summary>Height of one row of the columns, in canvas units: the scroll content grows with the rows.</summary>
    public float RowHeight = 64f;
    /// <summary>Where the first row starts down the scroll content, in canvas units.</summary>
    public float RowTop = 8f;
    /// <summary>The wait panel gives up after this many seconds of real time (the game is paused while a browser covers it).</summary>
    public float LoginWaitSeconds = 200f;
    /// <summary>Said on the login prompt when a wait was given up or cancelled.</summary>
    public Text? TxtLoginNote;
    /// <summary>The day's challenge board, shown under the tab "Today".</summary>
    public DailyBoardFeed? DailyData;
    /// <summary>The tab "Today" is chosen: the columns show the day's board.</summary>
    public bool IsTodayShown;
    /// <summary>The two tabs' faces, lit when chosen: [0] all time, [1] today.</summary>
    public Image?[] TabFaces = [];
    public Color TabChosen = Color.white, TabNotChosen = Color.clear;
    public Text? TxtLBNote;
    /// <summary>Said in the board's place while it has no rows, so an empty board does not look like one that failed to draw.</summary>
    public Text? TxtEmpty;
    /// <summary>A bar behind the player's own row in the columns, so the player finds it in the list too.</summary>
    public RectTransform? MyRowMark;

    float _waited;

    protected override void Awake()
    {
        PersistantObject = GameObject.Find("PersistantObject");
        LBData = PersistantObject?.GetComponent<HandleLB>();
        if (LBData == null) Log.Warning("No leaderboard service on \"PersistantObject\"; the board stays empty");
        HandleFBLogin.OnUserLoggedIn += HandleLogin_OnUserLoggedIn;
        HandleFBLogin.OnUserCancelledLogin += HandleFBLogin_OnUserCancelledLogin;
    }

    protected override void OnEnable()
    {
        GetScoreLB();
        // An open board follows the rows as they arrive.
        HandleLB.OnLBLoaded += RefreshIfShown;
        HandleLB.OnRankChanged += ShowGlobalRank;
        if (DailyData != null) DailyData.Changed += RefreshIfShown;
    }

    protected override void OnDisable()
    {
        HandleFBLogin.OnUserLoggedIn -= HandleLogin_OnUserLoggedIn;
        HandleFBLogin.OnUserCancelledLogin -= HandleFBLogin_OnUserCancelledLogin;
        HandleLB.OnLBLoaded -= RefreshIfShown;
        HandleLB.OnRankChanged -= ShowGlobalRank;
        if (DailyData != null) DailyData.Changed -= RefreshIfShown;
    }

    void RefreshIfShown()
    {
        if (flag && !IsDestroyed) GetScoreLB();
    }

    public void ShowLoginPanel()
    {
        if (!GameConstants.IsInternetAvailable())
        {
            // Signed in: the last board received, marked offline and with its age. Not signed in: signing in needs the server.
            if (GameConstants.IsFBLinked) ShowHideLB();
            else PanelNoInternet?.SetActive(true);
            return;
        }
        if (GameConstants.IsFBLinked) ShowHideLB();
        else
        {
            SayOnPrompt("");
            PanelFBLogin?.SetActive(true);
        }
    }

    public void LoginToFB()
    {
        OnUserFBLoggingIn?.Invoke();
        _waited = 0;
        PanelFBLoading?.SetActive(true);
    }

    /// <summary>The wait panel's cancel control: the prompt stays, so the player can try again.</summary>
    public void CancelLoginWait() => EndWait("Sign-in cancelled. Try again.");

    void EndWait(string note)
    {
        PanelFBLoading?.SetActive(false);
        SayOnPrompt(note);
    }

    // The prompt's note takes room in its box only while it says something.
    void SayOnPrompt(string note)
    {
        if (TxtLoginNote == null) return;
        TxtLoginNote.text = note;
        TxtLoginNote.gameObject.SetActive(note.Length > 0);
    }

    protected override void Update()
    {
        if (PanelFBLoading is not { activeSelf: true }) return;
        _waited += Time.unscaledDeltaTime;
        if (_waited < LoginWaitSeconds) return;
        Log.Info("Login wait given up after " + LoginWaitSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        EndWait("Sign-in took too long. Try again.");
    }

    public void ShowHideLB()
    {
        PanelFBLogin?.SetActive(false);
        PanelFBLoading?.SetActive(false);
        flag = !flag;
        PanelLB?.SetBool("MovePanel", flag);
        PanelBG?.SetActive(flag);
        PanelMainMenu?.SetActive(!flag);
        if (!flag) return;
        GetScoreLB();
        // The arrows and Page keys scroll the board at once, without a click on it first.
        if (HS_LB != null) Engine.Current.Ui.Focus(HS_LB);
    }

    public void HandleLogin_OnUserLoggedIn()
    {
        GetScoreLB();
        Invoke(nameof(ShowHideLB), 2f);
    }

    /// <summary>The wait panel closes, and the prompt says what happened and what the player can do about it.</summary>
    public void HandleFBLogin_OnUserCancelledLogin()
    {
        var failure = PersistantObject?.GetComponent<HandleFBLogin>()?.LastFailure;
        EndWait(LoginNote(failure));
    }

    /// <summary>What the prompt says after a login that did not succeed.</summary>
    public static string LoginNote(LoginResult? failure) => failure?.Problem switch
    {
        null or LoginProblem.None or LoginProblem.Cancelled => "Sign-in cancelled. Try again.",
        LoginProblem.Unreachable => "The server cannot be reached. Check your connection and try again; your scores wait and go when it answers.",
        LoginProblem.ServerInTrouble => "The server is having trouble. Try again in a few minutes; your scores are kept meanwhile.",
        LoginProblem.NotAProvider => "No Stumpvale server answers at the address in settings (URL_DB). Check it, or clear it to play on this computer.",
        _ => "The server did not accept the sign-in (" + RichText.Escape(Shorten(failure.Error)) + "). Try again.",
    };

    static string Shorten(string? s)
    {
        s = (s ?? "no reason given").ReplaceLineEndings(" ");
        return s.Length <= 60 ? s : s[..60] + "\u2026";
    }

    /// <summary>The tabs: false the top total scores, true the day's challenge board.</summary>
    public void ShowToday(bool today)
    {
        if (today != IsTodayShown)
        {
            // The own row is filled again from the other tab's rows: a rank of this one must not stay.
            if (LB_MyRank != null) LB_MyRank.text = "-";
            if (LB_MyName != null) LB_MyName.text = "Not on the board yet";
            if (LB_MyPoints != null) LB_MyPoints.text = "-";
        }
        IsTodayShown = today;
        if (today) DailyData?.FollowToday();
        for (int i = 0; i < TabFaces.Length; i++)
            if (TabFaces[i] is { } face) face.color = (i == 1) == today ? TabChosen : TabNotChosen;
        GetScoreLB();
    }

    public void GetScoreLB()
    {
        var rows = IsTodayShown ? DailyData?.Rows ?? [] : LBData?.WM_GetLB() ?? [];
        string me = GameConstants.UserID;
        Log.Info(rows.Count.ToString(CultureInfo.InvariantCulture) + " HS Count = " + me);
        var ranks = new StringBuilder();
        var names = new StringBuilder();
        var points = new StringBuilder();
        int k = 0, mine = 0;
        for (int i = rows.Count - 1; i >= 0; i--)
        {
            var row = rows[i];
            k++;
            ranks.Append(k.ToString(CultureInfo.InvariantCulture)).Append('\n');
            string shown = Shown(row.name);
            if (row.id == me)
            {
                mine = k;
                if (LB_MyRank != null) LB_MyRank.text = k.ToString(CultureInfo.InvariantCulture);
                if (LB_MyName != null) LB_MyName.text = shown;
                if (LB_MyPoints != null) LB_MyPoints.text = row.score;
            }
            names.Append(shown).Append('\n');
            points.Append(row.score).Append('\n');
        }
        Log.Info("rank = " + ranks + "Name = " + names);
        if (LB_Rank != null) LB_Rank.text = ranks.ToString();
        if (LB_Name != null) LB_Name.text = names.ToString();
        if (LB_Points != null) LB_Points.text = points.ToString();
        if (MyRowMark != null)
        {
            MyRowMark.gameObject.SetActive(mine > 0);
            MyRowMark.anchoredPosition = new System.Numerics.Vector2(MyRowMark.anchoredPosition.X, -(RowTop + (mine - 1) * RowHeight));
            MyRowMark.sizeDelta = new System.Numerics.Vector2(MyRowMark.sizeDelta.X, RowHeight);
        }
        if (TxtEmpty != null)
        {
            TxtEmpty.gameObject.SetActive(k == 0);
            TxtEmpty.text = IsTodayShown ? "No scores today yet.\nPlay today's challenge to be the first." : "No scores on the board yet.\nFinish a match signed in to be the first.";
        }
        if (HS_LB != null)
        {
            if (HS_LB.content is { } content)
            {
                content.sizeDelta = new System.Numerics.Vector2(content.sizeDelta.X, Math.Max(1, k) * RowHeight);
                content.anchoredPosition = new System.Numerics.Vector2(content.anchoredPosition.X, 0);
            }
            HS_LB.normalizedPosition = new System.Numerics.Vector2(HS_LB.normalizedPosition.X, 1);
        }
        ShowGlobalRank();
        if (TxtLBNote != null) TxtLBNote.text = BoardNote(IsTodayShown, GameConstants.IsInternetAvailable(), LBData?.BoardReceivedAt, WallClock.UtcNow);
    }

    /// <summary>The line over the columns: which board, and plainly when it is the last one received because the server is out of reach.</summary>
    public static string BoardNote(bool today, bool reachable, DateTimeOffset? receivedAt, DateTimeOffset now)
    {
        if (!reachable)
            return receivedAt is { } at ? "Offline: the board as it was " + AgeText(now - at) : "Offline: no board received yet";
        return today ? "Today's challenge, " + Match.DailyChallenge.DayText(Match.DailyChallenge.Today) + " (UTC)" : "Top 100 total scores";
    }

    /// <summary>"just now", "5 min ago", "3 h ago", "2 days ago".</summary>
    public static string AgeText(TimeSpan age)
    {
        if (age < TimeSpan.FromMinutes(1)) return "just now";
        if (age < TimeSpan.FromHours(1)) return ((int)age.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " min ago";
        if (age < TimeSpan.FromDays(1)) return ((int)age.TotalHours).ToString(CultureInfo.InvariantCulture) + " h ago";
        int days = (int)age.TotalDays;
        return days.ToString(CultureInfo.InvariantCulture) + (days == 1 ? " day ago" : " days ago");
    }

    /// <summary>A stored name as a column shows it: one line, not too long, no markup taking effect.</summary>
    public static string Shown(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var one = new StringBuilder(name.Length);
        foreach (var ch in name) one.Append(char.IsControl(ch) ? ' ' : ch);
        string flat = one.ToString();
        var info = new StringInfo(flat);
        if (info.LengthInTextElements > ShownNameLength)
            flat = info.SubstringByTextElements(0, ShownNameLength - 1) + "\u2026";
        return RichText.Escape(flat);
    }

    void ShowGlobalRank()
    {
        if (TxtGlobalRank == null || IsDestroyed) return;
        TxtGlobalRank.text = IsTodayShown
            ? TodayRankText(DailyData?.Rows, GameConstants.UserID, GameConstants.IsFBLinked)
            : GlobalRankText(LBData?.GlobalRank, LBData?.WM_GetLB(), GameConstants.UserID, GameConstants.IsFBLinked);
    }

    /// <summary>"#1,234 of 56,789" from the server; the board's own position without one.</summary>
    public static string GlobalRankText(PlayerRank? global, IReadOnlyList<Scores>? rows, string me, bool linked)
    {
        if (!linked) return "Sign in to put your total on the board";
        if (global is { Rank: long r } g) return "#" + r.ToString("N0", CultureInfo.InvariantCulture) + " of " + g.Count.ToString("N0", CultureInfo.InvariantCulture);
        // The lowest-ranked of the player's rows, as the own row shows it.
        if (rows != null)
            for (int i = 0; i < rows.Count; i++)
                if (rows[i].id == me)
                    return "#" + (rows.Count - i).ToString("N0", CultureInfo.InvariantCulture) + " of " + rows.Count.ToString("N0", CultureInfo.InvariantCulture);
        return "Not in the top " + HandleLB.LeaderBoardSize.ToString(CultureInfo.InvariantCulture) + " yet";
    }

    /// <summary>The player's rank of the day among the day's board ("#3 of 41 today").</summary>
    public static string TodayRankText(IReadOnlyList<Scores>? rows, string me, bool linked)
    {
        if (!linked) return "Sign in to put your day's score on the board";
        if (rows != null)
            for (int i = 0; i < rows.Count; i++)
                if (rows[i].id == me)
                    return "#" + (rows.Count - i).ToString("N0", CultureInfo.InvariantCulture) + " of " + rows.Count.ToString("N0", CultureInfo.InvariantCulture) + " today";
        return "Play today's challenge to join the day's board";
    }

    protected override void OnDestroy() => OnDisable();
}
