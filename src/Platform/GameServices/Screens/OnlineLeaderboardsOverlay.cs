using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Services.Contracts;

namespace Platform.GameServices.Screens;

/// <summary>
/// The online platform's leaderboards screen: the board's spans as tabs (Today, This week, All time),
/// a page of entries in rank order with the player's own row highlighted (and shown under the page
/// when it is further down), how many play and when the span starts afresh, and pages back and forth.
/// A player the game's moderators hid sees their own row marked so, with one line saying what it means.
/// It asks the platform for each page and shows what comes back; an answer to an older question is
/// not shown. The card fits the canvas: a page asks for as many entries as fit at the text scale of now,
/// and when the window or the scale changes the card lays itself out again in place and asks for the page
/// it shows again, from its same first entry, at the new size.
/// </summary>
internal sealed class OnlineLeaderboardsOverlay : Component
{
    public const string ObjectName = "GameServicesOnlineLeaderboards";

    /// <summary>The most entries on one page (a tall canvas at the smallest scale).</summary>
    public const int MostRows = 15;

    private const float LaidOutWidth = 490f;
    private const float RowStep = 28f;
    private const string HiddenNote = "Hidden by the game's moderators: only you see this score.";

    private static readonly (LeaderboardSpan Span, string Caption)[] Tabs =
    [
        (LeaderboardSpan.Day, "Today"),
        (LeaderboardSpan.Week, "This week"),
        (LeaderboardSpan.AllTime, "All time"),
    ];

    private readonly List<string?> _cursors = new();
    private readonly List<Button> _tabButtons = new();
    private Runtime _runtime = null!;
    private Image _card = null!;
    private Text _title = null!;
    private Text _board = null!;
    private Text[] _heads = [];
    private Button _close = null!;
    private LeaderboardPage? _page;
    private LeaderboardEntry? _mine;
    private string? _pageCursor;
    private RowLayout _layout;
    private readonly Dictionary<LeaderboardSpan, Button> _tabs = new();
    private string _localId = string.Empty;
    private GameObject _rows = null!;
    private Text _info = null!;
    private Text[] _infoLines = [];
    private string _infoText = string.Empty;
    private string? _boardTitle;
    private Text _status = null!;
    private Text _pageLabel = null!;
    private Button _previous = null!;
    private Button _next = null!;
    private string? _nextCursor;
    private int _request;

    public Action<LeaderboardSpan, string?>? PageRequested { get; set; }

    public LeaderboardSpan Span { get; private set; } = LeaderboardSpan.Day;

    /// <summary>The page on screen: 1 for the top.</summary>
    public int PageNumber => Math.Max(1, _cursors.Count);

    /// <summary>The entries on screen, with the player's own pinned one last when it is off the page.</summary>
    public IReadOnlyList<LeaderboardEntry> Shown { get; private set; } = [];

    /// <summary>Whether the player's own row is marked hidden (the moderators took them off the board for everyone else).</summary>
    public bool ShowsHidden { get; private set; }

    /// <summary>Whether the player's own row is drawn, on the page or under it.</summary>
    public bool ShowsOwnRow { get; private set; }

    /// <summary>Pages shown so far (a page drawn counts once it is laid out).</summary>
    public int PagesShown { get; private set; }

    public bool HasNextPage => _nextCursor is not null;

    /// <summary>Entries a page asks for at the canvas and text scale of now: as many as fit, at most <see cref="MostRows"/>.</summary>
    public int PageRows { get; private set; } = MostRows;

    public string Status => _status.Content;

    public static OnlineLeaderboardsOverlay Open(Runtime runtime, string boardTitle, string localId)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        PlatformLook.Backdrop(root);
        OnlineLeaderboardsOverlay overlay = root.AddComponent(new OnlineLeaderboardsOverlay());
        overlay._runtime = runtime;
        overlay._card = PlatformLook.CardPanel(root, 0, 0, LaidOutWidth, 900);
        overlay._localId = localId;
        overlay._title = PlatformLook.Label(root, "Title", 0, 404, 420, 46, "Leaderboards", 34, PlatformLook.Ink, FontWeight.Black);
        overlay._board = PlatformLook.Label(root, "Board", 0, 366, 420, 28, boardTitle, 20, PlatformLook.Accent, FontWeight.Bold);
        for (int i = 0; i < Tabs.Length; i++)
        {
            (LeaderboardSpan span, string caption) = Tabs[i];
            overlay._tabs[span] = PlatformLook.Button(root, "Tab", -148 + (i * 148), 318, 140, 46, caption, primary: false, () => overlay.Show(span), 18);
            overlay._tabButtons.Add(overlay._tabs[span]);
        }

        overlay._info = PlatformLook.Label(root, "Info", 0, 276, 420, 24, string.Empty, 15, PlatformLook.InkDim, FontWeight.Bold);
        overlay._infoLines = [overlay._info, PlatformLook.Label(root, "InfoMore", 0, 0, 420, 24, string.Empty, 15, PlatformLook.InkDim, FontWeight.Bold)];
        overlay._heads =
        [
            PlatformLook.Label(root, "RankHead", -170, 246, 70, 22, "#", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Right),
            PlatformLook.Label(root, "NameHead", -8, 246, 220, 22, "PLAYER", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left),
            PlatformLook.Label(root, "ScoreHead", 150, 246, 130, 22, "SCORE", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Right),
        ];
        overlay._rows = PlatformLook.Child(root, "Rows");
        overlay._status = PlatformLook.Label(root, "Status", 0, 40, 420, 30, string.Empty, 19, PlatformLook.InkDim, FontWeight.Bold);
        overlay._previous = PlatformLook.Button(root, "Previous", -150, -306, 150, 50, "‹ Previous", primary: false, overlay.Previous, 18);
        overlay._pageLabel = PlatformLook.Label(root, "Page", 0, -306, 120, 28, string.Empty, 17, PlatformLook.InkDim, FontWeight.Bold);
        overlay._next = PlatformLook.Button(root, "Next", 150, -306, 150, 50, "Next ›", primary: false, overlay.Next, 18);
        overlay._close = PlatformLook.Back(PlatformLook.Button(root, "Close", 0, -392, 220, 60, "Close", primary: true, () => GameObject.Destroy(root)));
        overlay.UpdatePager();
        overlay.Arrange();
        Layout.Follow(root, overlay.Arrange, runtime);
        return overlay;
    }

    /// <summary>
    /// Lays the card out for the canvas and text scale of now. When a page holds another number of entries
    /// than before, the page on screen is asked for again from its first entry.
    /// </summary>
    private void Arrange()
    {
        var r = Room.Of(_runtime);
        float width = r.CardWidth(LaidOutWidth);
        float k = width / LaidOutWidth;
        float titleH = r.Grow(46, 34);
        float boardH = r.Grow(28, 20);
        float tabH = r.Grow(46, 18);
        IReadOnlyList<string> info = r.Wrap(_infoText, 420f * k, 15, FontWeight.Bold, 2);
        float infoLineH = r.Grow(24, 15);
        float infoH = Math.Max(1, info.Count) * infoLineH;
        float headH = r.Grow(22, 15);
        float rowH = r.Grow(25, 16);
        float step = rowH + (RowStep - 25f);
        float noteH = r.Wrap(HiddenNote, 440f * k, 14, FontWeight.Bold, 2).Count * r.Grow(20, 14);
        float pinned = (2 * step) + MathF.Max(step, noteH + 8f) + 3.5f;
        float pagerH = r.Grow(50, 18);
        float closeH = r.Grow(60, 22);
        float header = 23f + titleH + 1f + boardH + 11f + tabH + 7f + infoH + 7f + headH + 8.5f;
        float footer = pagerH + 31f + closeH + 28f;

        // Where the canvas is short for the text, Previous and Next go either side of Close.
        bool compact = r.CardHeightLimit - header - footer - pinned < 3 * step;
        if (compact)
        {
            footer = 10f + closeH + 20f;
        }

        int rows = Math.Clamp((int)MathF.Floor((r.CardHeightLimit - header - footer - pinned) / step), 1, MostRows);
        float height = header + (rows * step) + pinned + footer;
        float top = height / 2f;
        PlatformLook.Place(_card, 0, 0, width, height);
        float y = top - 23f;
        PlatformLook.Place(_title, 0, y - (titleH / 2f), 420f * k, titleH);
        y -= titleH + 1f;
        PlatformLook.Place(_board, 0, y - (boardH / 2f), 420f * k, boardH);
        _board.Content = r.Ellipsize(_boardTitle ??= _board.Content, 420f * k, 20, FontWeight.Bold);
        y -= boardH + 11f;
        float tabW = MathF.Min(r.GrowWidth(140, "This week", 18, FontWeight.Bold), ((446f * k) - 16f) / 3f);
        float tabStep = MathF.Max(148f * k, tabW + 8f);
        for (int i = 0; i < _tabButtons.Count; i++)
        {
            PlatformLook.Place(_tabButtons[i], (i - 1) * tabStep, y - (tabH / 2f), tabW, tabH);
            if (r.Scale > 1f)
            {
                _tabButtons[i].Transform.Find("Caption")!.GameObject.GetComponent<Text>()!.Size = new System.Numerics.Vector2(tabW - 10f, tabH);
            }
        }

        y -= tabH + 7f;
        for (int i = 0; i < _infoLines.Length; i++)
        {
            _infoLines[i].Content = i < info.Count ? info[i] : string.Empty;
            PlatformLook.Place(_infoLines[i], 0, y - (infoLineH / 2f) - (i * infoLineH), 420f * k, infoLineH);
        }

        y -= infoH + 7f;
        float headY = y - (headH / 2f);
        y -= headH + 8.5f;
        float rowsTop = y;
        _layout = new RowLayout(r, k, rowsTop - (rowH / 2f), step, rowH, noteH);
        Columns c = ColumnsFor(r, k);
        PlatformLook.Place(_heads[0], c.RankX, headY, c.RankW, headH);
        PlatformLook.Place(_heads[1], c.NameLeft + (c.NameW / 2f), headY, c.NameW, headH);
        PlatformLook.Place(_heads[2], c.ScoreX, headY, c.ScoreW, headH);
        PlatformLook.Place(_status, 0, rowsTop - MathF.Min(186.5f, ((rows * step) + pinned) / 2f), 420f * k, r.Grow(30, 19));
        y -= (rows * step) + pinned;
        float closeW = r.GrowWidth(220, "Close (B)", 22, FontWeight.Bold);
        _pageLabel.GameObject.SetActive(!compact);
        if (compact)
        {
            float closeY = y - 10f - (closeH / 2f);
            PlatformLook.PlacePager(r, _previous, _pageLabel, _next, closeY, 450f * k, closeH);
            PlatformLook.Place(_close, 0, closeY, MathF.Min(closeW, (450f * k) - (2 * _previous.TargetGraphic!.Size.X) - 16f), closeH);
        }
        else
        {
            float pagerY = y - (pagerH / 2f);
            PlatformLook.PlacePager(r, _previous, _pageLabel, _next, pagerY, 450f * k, pagerH);
            PlatformLook.Place(_close, 0, y - pagerH - 31f - (closeH / 2f), closeW, closeH);
        }

        bool resized = rows != PageRows;
        PageRows = rows;
        if (_page is { } page)
        {
            if (resized)
            {
                // The page on screen again, from the same first entry, at its new size.
                Ask(_pageCursor);
            }
            else
            {
                Lay(page, _mine);
            }
        }
    }

    /// <summary>Turns to a span's tab and asks for its top page.</summary>
    public void Show(LeaderboardSpan span)
    {
        Span = span;
        // The paging history starts over with null for the top page, and the old next cursor is
        // dropped before Ask refreshes the pager. The rows of the previous span stay up until an
        // answer replaces them.
        _cursors.Clear();
        _cursors.Add(null);
        _nextCursor = null;
        foreach ((LeaderboardSpan s, Button tab) in _tabs)
        {
            bool on = s == span;
            if (tab.TargetGraphic is Image image)
            {
                image.Color = on ? PlatformLook.Accent : PlatformLook.Neutral;
                image.GradientBottom = on ? PlatformLook.AccentDark : PlatformLook.NeutralDark;
            }

            // PlatformLook.Button adds the caption as the button's child, so it is found as child
            // 0; another child put before it would break this lookup.
            if (tab.GameObject.Transform.Children.Count > 0 && tab.GameObject.Transform.Children[0].GameObject.GetComponent<Text>() is { } caption)
            {
                caption.Color = on ? Color.White : PlatformLook.Ink;
            }
        }

        Ask(null);
    }

    public void Next()
    {
        if (_nextCursor is { } cursor)
        {
            // Remembered before asking, so that Previous can come back: on page 1 the list is
            // null, and a next cursor a makes it null, a for page 2.
            _cursors.Add(cursor);
            Ask(cursor);
        }
    }

    public void Previous()
    {
        // The top page's null has to stay in the list, so at least two items are needed. The
        // current cursor is removed and the page under it is asked for again, not taken from a
        // cache.
        if (_cursors.Count > 1)
        {
            _cursors.RemoveAt(_cursors.Count - 1);
            Ask(_cursors[^1]);
        }
    }

    /// <summary>A new question to the platform; answers to older ones are ignored.</summary>
    public int BeginRequest()
    {
        // Loading is announced only while no entries are shown; otherwise the old page stays
        // readable until the answer arrives.
        _status.Content = Shown.Count == 0 ? "Loading…" : string.Empty;
        return ++_request;
    }

    /// <summary>
    /// Replaces the rows with an error text. Dropping the next cursor disables Next, but the cursor
    /// list is kept, so the page number stays and Previous still works beyond page 1.
    /// </summary>
    public void ShowProblem(int request, string text)
    {
        if (request != _request || IsDestroyed)
        {
            return;
        }

        Clear();
        Shown = [];
        ShowsOwnRow = false;
        _nextCursor = null;
        _status.Content = text;
        _status.Color = PlatformLook.Error;
        UpdatePager();
    }

    public void ShowPage(int request, LeaderboardSpan span, string? cursor, LeaderboardPage page, LeaderboardEntry? mine)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (request != _request || IsDestroyed || span != Span)
        {
            return;
        }

        _page = page;
        _mine = mine;
        _pageCursor = cursor;
        _nextCursor = page.NextCursor;
        Lay(page, mine);
        PagesShown++;
        UpdatePager();
    }

    /// <summary>Draws the page's rows (and the player's own under them when it is further down) at the layout of now.</summary>
    private void Lay(LeaderboardPage page, LeaderboardEntry? mine)
    {
        Clear();
        _status.Color = PlatformLook.InkDim;
        _status.Content = page.Entries.Count == 0 && _pageCursor is null ? "No scores yet. Be the first!" : string.Empty;
        string players = page.PlayerCount == 1 ? "1 player" : page.PlayerCount.ToString("N0", CultureInfo.InvariantCulture) + " players";
        string info = page.ResetsAt is { } reset ? $"{players} · starts afresh in {Until(reset)}" : players;
        if (info != _infoText)
        {
            _infoText = info;
            Arrange();
            return;
        }

        RowLayout l = _layout;
        var shown = new List<LeaderboardEntry>(page.Entries.Take(PageRows));
        bool ownOnPage = false;
        for (int i = 0; i < shown.Count; i++)
        {
            bool own = shown[i].PlayerId == _localId;
            ownOnPage |= own;
            Row(shown[i], l.FirstRow - (i * l.Step), own, i);
        }

        ShowsOwnRow = ownOnPage;
        ShowsHidden = false;
        float below = l.FirstRow - (Math.Max(shown.Count, 1) * l.Step);
        float k = l.K;
        if (!ownOnPage && mine is not null)
        {
            PlatformLook.Label(_rows, "Gap", 0, below - 2, 40, l.Room.Scale == 1f ? l.RowH : l.Room.Grow(27, 18), "⋯", 18, PlatformLook.InkDim, FontWeight.Bold);
            Row(mine, below - l.Step, own: true, 0);
            shown.Add(mine);
            ShowsOwnRow = true;
            if (mine.Hidden)
            {
                ShowsHidden = true;
                IReadOnlyList<string> note = l.Room.Wrap(HiddenNote, 440f * k, 14, FontWeight.Bold, 2);
                float noteLineH = l.Room.Grow(20, 14);
                float noteTop = below - (1.5f * l.Step);
                for (int i = 0; i < note.Count; i++)
                {
                    PlatformLook.Label(_rows, "HiddenNote", 0, noteTop - 2f - (noteLineH / 2f) - (i * noteLineH), 440f * k, noteLineH, note[i], 14, PlatformLook.Error, FontWeight.Bold);
                }
            }
        }
        else if (mine is null && page.Entries.Count > 0)
        {
            PlatformLook.Label(_rows, "NoOwn", 0, below - 10, 420f * k, l.Room.Grow(24, 16), "You have no score here yet", 16, PlatformLook.InkDim);
        }

        Shown = shown;
    }

    private string Until(DateTimeOffset reset)
    {
        // The two largest units are shown: 50.5 hours left gives 2 d 2 h, 90 minutes gives 1 h 30
        // min. Below an hour minutes are rounded up, and the lower limit of 1 also covers a time
        // already past.
        TimeSpan left = reset - DateTimeOffset.UtcNow;
        return left.TotalHours >= 24 ? string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalDays} d {left.Hours} h")
            : left.TotalMinutes >= 60 ? string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalHours} h {left.Minutes} min")
            : string.Create(CultureInfo.InvariantCulture, $"{Math.Max(1, (int)Math.Ceiling(left.TotalMinutes))} min");
    }

    private void Row(LeaderboardEntry entry, float y, bool own, int index)
    {
        RowLayout l = _layout;
        Room r = l.Room;
        Columns c = ColumnsFor(r, l.K);
        Image row = PlatformLook.Panel(_rows, own ? "LocalRow" : "Row", 0, y, 446f * l.K, l.RowH, own ? PlatformLook.AccentSoft : (index % 2 == 0 ? PlatformLook.Row : PlatformLook.Card), 8);
        GameObject go = row.GameObject;
        Color ink = own ? PlatformLook.AccentDark : PlatformLook.Ink;
        FontWeight weight = own ? FontWeight.Black : FontWeight.Bold;
        FontWeight nameWeight = own ? FontWeight.Bold : FontWeight.Regular;
        string score = entry.Score.ToString("N0", CultureInfo.InvariantCulture);
        float labelH = r.Grow(22, 16);

        // The name gives way to the score: shortened to the room left of the score's digits.
        float room = MathF.Min(c.NameW, c.ScoreRight - r.TextWidth(score, 16, weight) - 12f - c.NameLeft);
        string name = !own ? r.Ellipsize(entry.DisplayName, room, 16, nameWeight) : PlatformLook.WithSuffix(r, entry.DisplayName, entry.Hidden ? " (you · hidden)" : " (you)", room, 16, nameWeight);
        PlatformLook.Label(go, "Rank", c.RankX, 0, c.RankW, labelH, entry.Rank.ToString("N0", CultureInfo.InvariantCulture), 16, ink, weight, TextAlign.Right);
        PlatformLook.Label(go, "Name", c.NameLeft + (room / 2f), 0, room, labelH, name, 16, ink, nameWeight, TextAlign.Left);
        PlatformLook.Label(go, "Score", c.ScoreX, 0, c.ScoreW, labelH, score, 16, ink, weight, TextAlign.Right);
    }

    /// <summary>The columns of a row: the rank right-aligned, the name from the left, the score right-aligned.</summary>
    private static Columns ColumnsFor(Room r, float k)
    {
        float rankW = r.GrowWidth(70, "0,000", 16, FontWeight.Black);
        float scoreW = r.GrowWidth(130, "0,000,000", 16, FontWeight.Black);
        float nameLeft = (-135f * k) + 17f + (rankW - 70f);
        float scoreRight = 215f * k;
        return new Columns((-135f * k) - (rankW / 2f), rankW, nameLeft, MathF.Max(220f * k, scoreRight - scoreW + 20f - nameLeft), scoreRight - (scoreW / 2f), scoreW, scoreRight);
    }

    private void Ask(string? cursor)
    {
        UpdatePager();
        PageRequested?.Invoke(Span, cursor);
    }

    private void Clear()
    {
        foreach (Transform child in _rows.Transform.Children.ToArray())
        {
            GameObject.Destroy(child.GameObject);
        }
    }

    private void UpdatePager()
    {
        _previous.Interactable = _cursors.Count > 1;
        _next.Interactable = _nextCursor is not null;
        _pageLabel.Content = string.Create(CultureInfo.InvariantCulture, $"Page {PageNumber}");
    }

    /// <summary>Where a page's rows go at the layout of now.</summary>
    private readonly record struct RowLayout(Room Room, float K, float FirstRow, float Step, float RowH, float NoteH);

    /// <summary>A row's columns, in the card's units from its centre.</summary>
    private readonly record struct Columns(float RankX, float RankW, float NameLeft, float NameW, float ScoreX, float ScoreW, float ScoreRight);
}
