using System.Numerics;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Online;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The leaderboard screen of the menu: the board panel sliding in from the right with its three columns and the
/// player's own row, the login prompt, the wait panel, the no-connection notice and the in-game sign-in panel.
/// </summary>
public static class LeaderboardScreen
{
    static readonly Vector2 Top = new(0.5f, 1f), Mid = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);
    const int RowFont = 44;
    // The columns' lines follow each other at the font's line spacing (1.15 of its size); the content is as tall as
    // its rows at that pitch, so the board neither cuts its last rows nor scrolls on into a blank.
    const float RowHeight = RowFont * 1.15f;
    // Column centres and widths in canvas units across the 960-wide board.
    static readonly (float x, float w)[] Columns = [(-380, 160), (-40, 520), (330, 220)];

    /// <summary>Builds the screen under <paramref name="canvas"/>; the menu's leaderboard button calls <see cref="ShowLB.ShowLoginPanel"/>.</summary>
    public static ShowLB Build(Transform canvas, GameObject mainPanel)
    {
        var holder = UiKit.Rect("LeaderboardScreen", canvas).Stretch();
        // The day's board is followed from before the screen's own set-up, so the tab has rows when it opens.
        var daily = holder.gameObject.AddComponent<DailyBoardFeed>();
        var lb = holder.gameObject.AddComponent<ShowLB>();
        lb.DailyData = daily;
        lb.PanelMainMenu = mainPanel;
        lb.RowHeight = RowHeight;

        var bg = UiKit.Fill("PanelBG", holder.transform, UiTheme.Shade);
        bg.SetActive(false);
        lb.PanelBG = bg;

        BuildBoard(holder.transform, lb);
        lb.PanelFBLogin = LoginPrompt(holder.transform, lb);
        lb.PanelFBLoading = WaitPanel(holder.transform, lb);
        lb.PanelNoInternet = NoInternet(holder.transform);
        var signIn = LocalSignIn(holder.transform);
        // The sign-in's panels stack up (the prompt, the wait, the form); only the one on top is drawn, over one shade.
        holder.gameObject.AddComponent<TopPanelOnly>().Panels = [lb.PanelFBLogin, lb.PanelFBLoading, signIn];
        return lb;
    }

    static void BuildBoard(Transform parent, ShowLB lb)
    {
        var board = UiKit.Fill("PanelLB", parent, UiTheme.Ink);
        var rt = board.GetComponent<RectTransform>()!;
        var animator = board.AddComponent<Animator>();
        animator.runtimeAnimatorController = ShopPanel.SlideController(rt);
        lb.PanelLB = animator;
        var t = board.transform;

        UiKit.Label("TxtLBTitle", t, "LEADERBOARD", Top, new Vector2(760, 100), new Vector2(0, -150), 76, UiTheme.Accent, style: FontStyle.Bold).Display();
        // Two tabs under the title: the top totals of all time, and the day's challenge.
        var tabs = UiKit.Rect("LBTabs", t).At(Top, new Vector2(640, 80), new Vector2(0, -248)).transform;
        var allTime = UiKit.Button("BtnTabAllTime", tabs, "All time", new Vector2(0.5f, 0.5f), new Vector2(310, 76), new Vector2(-160, 0),
            SharedPieces.Tapped(() => lb.ShowToday(false)), UiTheme.Cream, 38, UiTheme.Ink);
        var today = UiKit.Button("BtnTabToday", tabs, "Today", new Vector2(0.5f, 0.5f), new Vector2(310, 76), new Vector2(160, 0),
            SharedPieces.Tapped(() => lb.ShowToday(true)), UiTheme.Cream.WithAlpha(0.35f), 38, UiTheme.Ink);
        lb.TabFaces = [allTime.GetComponent<Image>(), today.GetComponent<Image>()];
        // Tabs as in the shop: quieter than the board's actions, the open one cream.
        lb.TabChosen = UiTheme.Cream;
        lb.TabNotChosen = UiTheme.Cream.WithAlpha(0.35f);
        lb.TxtLBNote = UiKit.Label("TxtLBNote", t, "Top 100 total scores", Top, new Vector2(900, 40), new Vector2(0, -334), 32, UiTheme.Cream, style: FontStyle.Italic);
        UiKit.Button("BtnCloseLB", t, "BACK", new Vector2(0f, 1f), new Vector2(220, 100), new Vector2(30, -30), SharedPieces.Tapped(lb.ShowHideLB)).isCancel = true;

        string[] heads = ["RANK", "NAME", "POINTS"];
        for (int i = 0; i < 3; i++)
            UiKit.Label("TxtHead" + heads[i], t, heads[i], Top, new Vector2(Columns[i].w, 44), new Vector2(Columns[i].x, -378), 32, UiTheme.Accent, style: FontStyle.Bold);

        // The scroll view: a clipped window over content as tall as the rows.
        // It fills the height between the column heads and the player's own row, whatever the window's shape.
        var frame = UiKit.Panel("HS_LB", t, Top, new Vector2(1000, 1060), new Vector2(0, -400), UiTheme.Panel);
        var view = frame.GetComponent<RectTransform>()!;
        // The board's width, centred, and all the height there is: a landscape window shows more rows, not wider ones.
        view.anchorMin = new Vector2(0.5f, 0f);
        view.anchorMax = new Vector2(0.5f, 1f);
        view.pivot = new Vector2(0.5f, 0.5f);
        view.sizeDelta = new Vector2(1000, -860);
        view.anchoredPosition = Vector2.Zero;
        var scroll = frame.AddComponent<ScrollRect>();
        scroll.viewport = view;
        var content = UiKit.Rect("Content", frame.transform);
        content.anchorMin = content.anchorMax = content.pivot = Top;
        content.sizeDelta = new Vector2(1000, RowHeight);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        lb.HS_LB = scroll;
        var mark = UiKit.Panel("MyRowMark", content.transform, new Vector2(0.5f, 1f), new Vector2(960, RowHeight), default, UiTheme.PanelLight, 12);
        mark.GetComponent<Image>()!.raycastTarget = false;
        mark.SetActive(false);
        lb.MyRowMark = mark.GetComponent<RectTransform>();
        lb.LB_Rank = Column("LB_Rank", content.transform, 0, TextAnchor.UpperCenter);
        lb.LB_Name = Column("LB_Name", content.transform, 1, TextAnchor.UpperLeft);
        lb.LB_Points = Column("LB_Points", content.transform, 2, TextAnchor.UpperRight);
        lb.TxtEmpty = UiKit.Label("TxtLBEmpty", frame.transform, "", Mid, new Vector2(880, 160), default, 40, UiTheme.Cream.WithAlpha(0.8f), style: FontStyle.Italic);
        lb.TxtEmpty.gameObject.SetActive(false);
        // A small play button on the rows with a verified match behind them.
        var watch = board.AddComponent<BoardWatch>();
        watch.Board = lb;
        watch.Content = content;

        // The player's own row, under the board.
        var mine = UiKit.Panel("PanelMyRow", t, Bottom, new Vector2(1000, 230), new Vector2(0, 150), UiTheme.PanelLight);
        mine.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        UiKit.NoTouch(mine);
        var m = mine.transform;
        UiKit.Label("TxtYou", m, "YOU", new Vector2(0.5f, 1f), new Vector2(200, 50), new Vector2(-380, -35), 32, UiTheme.Accent, style: FontStyle.Bold);
        lb.LB_MyRank = RowLabel("LB_MyRank", m, 0, "-");
        lb.LB_MyName = RowLabel("LB_MyName", m, 1, "Not on the board yet");
        lb.LB_MyPoints = RowLabel("LB_MyPoints", m, 2, "-");
        lb.TxtGlobalRank = UiKit.Label("TxtGlobalRank", m, "", Bottom, new Vector2(940, 56), new Vector2(0, 22), 34, UiTheme.Cream, style: FontStyle.Italic);

        // Out of view to the right until "MovePanel" brings it in.
        ShopPanel.SlideTo(rt, 1f);
    }

    static Text Column(string name, Transform content, int col, TextAnchor align)
    {
        var label = UiKit.Label(name, content, "", new Vector2(0.5f, 1f), new Vector2(Columns[col].w, RowHeight), new Vector2(Columns[col].x, 0), RowFont, UiTheme.Cream, align: align);
        var rt = label.rectTransform;
        // As tall as the content: the rows are lines of one text.
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        // A line taller than the content: the column ends with a line break, which makes an empty last line.
        rt.sizeDelta = new Vector2(Columns[col].w, RowHeight + 8);
        rt.anchoredPosition = new Vector2(Columns[col].x, -8);
        label.bestFit = false;
        return label;
    }

    /// <summary>
    /// One cell of the player's own row. It takes its centre and width from Columns and its
    /// sideways alignment from the same scheme as the board: rank centred, name left, points right.
    /// </summary>
    static Text RowLabel(string name, Transform row, int col, string text)
    {
        var align = col == 0 ? TextAnchor.MiddleCenter : col == 1 ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        return UiKit.Label(name, row, text, Mid, new Vector2(Columns[col].w, 70), new Vector2(Columns[col].x, 10), 44, UiTheme.Cream, style: FontStyle.Bold, align: align);
    }

    static GameObject LoginPrompt(Transform parent, ShowLB lb)
    {
        var (shade, box) = UiKit.Modal("PanelFBLogin", parent, new Vector2(880, 560));
        UiKit.Label("TxtLoginTitle", box.transform, "Join the leaderboard", Top, new Vector2(800, 110), new Vector2(0, -60), 60, UiTheme.Accent, style: FontStyle.Bold).Display();
        UiKit.Label("TxtLoginBody", box.transform, "Sign in to put your total on the board.", Top, new Vector2(780, 130), new Vector2(0, -190), 40);
        lb.TxtLoginNote = UiKit.Label("TxtLoginNote", box.transform, "", Top, new Vector2(780, 60), new Vector2(0, -290), 34, UiTheme.Sky, style: FontStyle.Italic);
        UiKit.Button("BtnLogin", box.transform, "SIGN IN", Bottom, new Vector2(340, 110), new Vector2(-190, 50), SharedPieces.Tapped(lb.LoginToFB)).isDefault = true;
        UiKit.Button("BtnLoginLater", box.transform, "NOT NOW", Bottom, new Vector2(340, 110), new Vector2(190, 50),
            SharedPieces.Tapped(() => shade.SetActive(false)), UiTheme.Cream).isCancel = true;
        shade.SetActive(false);
        return shade;
    }

    static GameObject WaitPanel(Transform parent, ShowLB lb)
    {
        var (shade, box) = UiKit.Modal("PanelFBLoading", parent, new Vector2(820, 460));
        UiKit.Label("TxtWaitTitle", box.transform, "Signing in...", Top, new Vector2(760, 110), new Vector2(0, -60), 60, UiTheme.Accent, style: FontStyle.Bold).Display();
        UiKit.Label("TxtWaitBody", box.transform, "Finish signing in, then come back.", Top, new Vector2(760, 110), new Vector2(0, -180), 40);
        UiKit.Button("BtnCancelLogin", box.transform, "CANCEL", Bottom, new Vector2(320, 110), new Vector2(0, 50), SharedPieces.Tapped(lb.CancelLoginWait), UiTheme.Cream)
            .isCancel = true;
        shade.SetActive(false);
        return shade;
    }

    static GameObject NoInternet(Transform parent)
    {
        var (shade, box) = UiKit.Modal("PanelNoInternet", parent, new Vector2(820, 340));
        UiKit.Label("TxtNoInternet", box.transform, "No connection", Mid, new Vector2(740, 120), new Vector2(0, 50), 56, UiTheme.Accent, style: FontStyle.Bold).Display();
        UiKit.Label("TxtNoInternetNote", box.transform, "The leaderboard needs the internet.", Mid, new Vector2(740, 70), new Vector2(0, -60), 38);
        var dismiss = shade.AddComponent<Button>();
        dismiss.onClick.AddListener(() => shade.SetActive(false));
        dismiss.isCancel = dismiss.isDefault = true;
        shade.AddComponent<TimedNotice>().Seconds = 2.5f;
        shade.SetActive(false);
        return shade;
    }

    static GameObject LocalSignIn(Transform parent)
    {
        var panel = parent.gameObject.AddComponent<LocalSignInPanel>();
        // Its lines in a stack: each caption over its field, the error line under them, the buttons last.
        var (shade, stack) = UiKit.ModalStack(LocalSignInPanel.PanelName, parent, 900, spacing: 14, padding: 44);
        panel.Panel = shade;
        var b = stack.transform;
        UiKit.Label("TxtSignInTitle", b, "Sign in", Top, new Vector2(800, 100), default, 64, UiTheme.Accent, style: FontStyle.Bold).Display();
        UiKit.Label("TxtNameCaption", b, "Name on the board", Top, new Vector2(780, 50), default, 36, align: TextAnchor.MiddleLeft);
        panel.FieldName = Field("FieldName", b, default, "Your name", LocalSocialLogin.MaxNameLength, InputContentType.Standard);
        UiKit.Label("TxtEmailCaption", b, "E-mail (optional, never shown to others)", Top, new Vector2(780, 50), default, 36, align: TextAnchor.MiddleLeft);
        panel.FieldEmail = Field("FieldEmail", b, default, "you@example.com", LocalSocialLogin.MaxEmailLength, InputContentType.EmailAddress);
        panel.TxtError = UiKit.Label("TxtSignInError", b, "", Top, new Vector2(780, 50), default, 34, UiTheme.Red, style: FontStyle.Bold);
        UiKit.Label("TxtSignInKeys", b, "Tab: next    Enter: OK    Esc: cancel", Top, new Vector2(780, 44), default, 32, UiTheme.Cream.WithAlpha(0.7f));
        var buttons = UiKit.Rect("SignInButtons", b).At(Top, new Vector2(780, 110)).transform;
        UiKit.Button("BtnSignInOk", buttons, "OK", Mid, new Vector2(320, 110), new Vector2(-180, 0), SharedPieces.Tapped(panel.Confirm)).isDefault = true;
        UiKit.Button("BtnSignInCancel", buttons, "CANCEL", Mid, new Vector2(320, 110), new Vector2(180, 0), SharedPieces.Tapped(panel.Cancel), UiTheme.Cream)
            .isCancel = true;
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// Builds one text box: a cream panel with a hint and the typed text laid over the same area.
    /// Both use the same size, margins and alignment, so typing starts exactly where the hint
    /// stood.
    /// </summary>
    static InputField Field(string name, Transform parent, Vector2 offset, string hint, int limit, InputContentType type)
    {
        var box = UiKit.Panel(name, parent, Top, new Vector2(780, 100), offset, UiTheme.Cream, 14f);
        var field = box.AddComponent<InputField>();
        field.characterLimit = limit;
        field.contentType = type;
        // The hint is escaped inside the italic tags, so a "<" in it would be shown and not read
        // as markup.
        var ph = UiKit.Label("Placeholder", box.transform, "<i>" + RichText.Escape(hint) + "</i>", Mid, new Vector2(740, 90), default, 42, new Color(0.4f, 0.4f, 0.45f), align: TextAnchor.MiddleLeft);
        // Margins of 20 at each side of the 780 wide panel leave 740 for the lettering.
        ph.rectTransform.Stretch(20, 0, 20, 0);
        var text = UiKit.Label("Text", box.transform, "", Mid, new Vector2(740, 90), default, 42, UiTheme.Ink, align: TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(20, 0, 20, 0);
        // What the player types is shown as it is: with rich text on, a typed <b> would vanish and
        // turn the rest bold.
        text.richText = false;
        field.placeholder = ph;
        field.textComponent = text;
        return field;
    }
}
