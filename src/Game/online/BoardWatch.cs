using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Match;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The leaderboard's "watch this match" control: a small play button on each row whose player has a verified match
/// behind it on the server (the board's verified marks, read beside the board whenever its rows change). Pressed, it
/// fetches the record into "matches/watched" in the data folder and plays it back (<see cref="MatchViewer"/>).
/// </summary>
public sealed class BoardWatch : Component
{
    public const string FolderName = "watched";
    public const float ButtonSize = 52f;

    public ShowLB? Board;
    /// <summary>The scroll view's content the rows are lines of.</summary>
    public RectTransform? Content;
    /// <summary>Where the buttons stand across the row (canvas units from its centre).</summary>
    public float ButtonX = 245f;

    readonly List<Button> _buttons = new();
    readonly List<string?> _matches = new();
    object? _rows;
    bool _today;
    int _asked;

    /// <summary>The match behind each row shown, top row first (null where none is verified).</summary>
    public IReadOnlyList<string?> Matches => _matches;

    /// <summary>The file last asked to be watched (for tests and the log).</summary>
    public string? LastWatched { get; private set; }

    protected override void Update()
    {
        if (Board == null) return;
        object? rows = Board.IsTodayShown ? Board.DailyData?.Rows : Board.LBData?.WM_GetLB();
        if (ReferenceEquals(rows, _rows) && Board.IsTodayShown == _today) return;
        _rows = rows;
        _today = Board.IsTodayShown;
        Refresh(rows as List<Scores> ?? []);
    }

    // The rows changed: their marks are asked for (the answer to the last question only is shown).
    void Refresh(List<Scores> rows)
    {
        int asked = ++_asked;
        Show([]);
        var server = Platform.Online.Matches;
        if (server == null || rows.Count == 0) return;
        string key = _today ? DailyChallenge.BoardKeyOf(DailyChallenge.Today) : HandleLB.BoardKey;
        // Top row first, as the columns show them.
        var ids = Enumerable.Range(0, rows.Count).Select(i => rows[rows.Count - 1 - i].id).ToArray();
        server.MarksAsync(key).ContinueWith(t =>
        {
            var marks = t.IsCompletedSuccessfully ? t.Result : null;
            MainThread.Post(() =>
            {
                if (asked != _asked || IsDestroyed) return;
                Show(ids.Select(id => marks != null && marks.Rows.TryGetValue(id, out var m) ? m.Match : null).ToArray());
            });
        }, TaskScheduler.Default);
    }

    void Show(IReadOnlyList<string?> matches)
    {
        _matches.Clear();
        _matches.AddRange(matches);
        float row = Board?.RowHeight ?? 64f;
        for (int i = 0; i < matches.Count || i < _buttons.Count; i++)
        {
            if (i >= matches.Count || matches[i] == null)
            {
                if (i < _buttons.Count) _buttons[i].gameObject.SetActive(false);
                continue;
            }
            while (_buttons.Count <= i) _buttons.Add(MakeButton(_buttons.Count));
            var b = _buttons[i];
            // Where the board marks the player's own row: the row's middle.
            b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(ButtonX, -((Board?.RowTop ?? 0f) + i * row));
            b.gameObject.SetActive(true);
        }
    }

    // Made hidden; Show places and shows the ones a row needs.
    Button MakeButton(int index)
    {
        float size = Math.Min(ButtonSize, (Board?.RowHeight ?? 64f) - 4f);
        var b = UiKit.Button("BtnWatch" + index, Content != null ? Content.transform : transform, "", new Vector2(0.5f, 1f), new Vector2(size, size), default,
            () => Watch(index), UiTheme.Accent);
        var icon = UiKit.Picture("Icon", b.transform, UiIcons.Play, new Vector2(0.5f, 0.5f), new Vector2(size * 0.7f, size * 0.7f), default, UiTheme.Ink);
        UiKit.NoTouch(icon.gameObject);
        b.gameObject.SetActive(false);
        return b;
    }

    /// <summary>Fetches the match behind the row and plays it back.</summary>
    public void Watch(int index)
    {
        if (index < 0 || index >= _matches.Count || _matches[index] is not { } id || Platform.Online.Matches is not { } server) return;
        string folder;
        try { folder = Path.Combine(MatchRecordFolder.PathIn(Application.persistentDataPath), FolderName); }
        catch (InvalidOperationException) { return; }
        string file = Path.Combine(folder, id + MatchRecordCodec.FileExtension);
        Task.Run(async () =>
        {
            try { await Fetch(server, id, folder, file).ConfigureAwait(false); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"The match {id} could not be kept to watch: {ex.Message}"); }
        });
    }

    async Task Fetch(IMatchService server, string id, string folder, string file)
    {
        {
            if (!File.Exists(file))
            {
                var bytes = await server.RecordAsync(id).ConfigureAwait(false);
                // What the server sent is checked as any record is before it is played.
                try { if (bytes != null) MatchRecordCodec.Read(bytes); }
                catch (MatchRecordException ex) { Log.Warning($"The server's record of match {id} cannot be watched: {ex.Message}"); return; }
                if (bytes == null) { Log.Warning($"The match {id} could not be fetched from the server"); return; }
                OwnerOnlyFiles.CreateFolder(folder);
                string tmp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
                OwnerOnlyFiles.WriteAllBytes(tmp, bytes);
                File.Move(tmp, file, overwrite: true);
            }
            MainThread.Post(() =>
            {
                LastWatched = file;
                if (!MatchViewer.Watch(file)) Log.Warning($"The match {file} cannot be played back here");
            });
        }
    }
}
