/*
 * Shows score tables on a card over the game, one board and one page of rows at a time. Open
 * builds the fixed parts once and calls Arrange, which measures the canvas, places those parts,
 * settles the page size and stores the row geometry in _columns. Arrange ends in Fill, which
 * discards the page's labels and rebuilds them from _columns, _index and _pageIndex. The buttons
 * change only those indexes and call Fill, so Arrange must have run before a button is used.
 * Layout.Follow is handed Arrange for later layouts.
 */
using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// The platform's leaderboards screen: each leaderboard with its top entries (rank, name, score), the
/// local player's row highlighted. With several leaderboards, a button turns to the next one. The card
/// fits the canvas: a page holds as many rows as fit at the text scale of now, and Previous and Next turn
/// the pages when the top entries need more than one. It lays itself out again in place when the canvas
/// or the text scale changes, keeping the board and the first row in sight.
/// </summary>
internal sealed class LeaderboardsOverlay : Component
{
    public const string ObjectName = "GameServicesLeaderboards";
    /// <summary>
    /// Caps both the entries read from a board and the rows a page may hold.
    /// </summary>
    private const int MaxRows = 25;
    private const float LaidOutWidth = 490f;
    /// <summary>
    /// Distance between row centres for a row 24 high, which leaves a gap of 2.4. Arrange uses just
    /// that gap, so rows that grow with the text stay equally far apart.
    /// </summary>
    private const float RowStep = 26.4f;

    private IReadOnlyList<Board> _boards = [];
    private string _localId = string.Empty;
    private string? _problemText;
    private Runtime _runtime = null!;
    private Image _card = null!;
    private Text _title = null!;
    /// <summary>
    /// Its length doubles as the number of lines the message may wrap to: none without a problem,
    /// two with one.
    /// </summary>
    private Text[] _problem = [];
    private GameObject _page = null!;
    private Button? _nextBoard;
    private Button _close = null!;
    private Button _previousPage = null!;
    private Button _nextPage = null!;
    private Text _pageLabel = null!;
    private int _index;
    /// <summary>
    /// Zero until the first Arrange and at least 1 afterwards. TurnPage and Fill divide by it.
    /// </summary>
    private int _pageSize;
    private int _pageIndex;
    private Columns _columns;

    /// <summary>Rows on one page at the canvas and text scale of now.</summary>
    public int PageSize => _pageSize;

    /// <summary>The page of the board on screen, from 0.</summary>
    public int PageIndex => _pageIndex;

    /// <summary>
    /// Positions and sizes given here are provisional: Arrange places the parts again before the
    /// overlay is returned. The callbacks capture the overlay, so it has to exist before the
    /// buttons are made.
    /// </summary>
    public static LeaderboardsOverlay Open(Runtime runtime, IReadOnlyList<Board> boards, string localId, string? problem)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        PlatformLook.Backdrop(root);
        LeaderboardsOverlay overlay = root.AddComponent(new LeaderboardsOverlay());
        overlay._runtime = runtime;
        overlay._card = PlatformLook.CardPanel(root, 0, 0, LaidOutWidth, 900);
        overlay._boards = boards;
        overlay._localId = localId;
        overlay._problemText = problem;
        overlay._title = PlatformLook.Label(root, "Title", 0, 400, 420, 50, "Leaderboards", 34, PlatformLook.Ink, FontWeight.Black);
        if (problem is not null)
        {
            // The second label starts empty and takes the message's second line when it wraps.
            overlay._problem = [PlatformLook.Label(root, "Problem", 0, 0, 420, 28, problem, 18, PlatformLook.Error, FontWeight.Bold), PlatformLook.Label(root, "ProblemMore", 0, 0, 420, 28, string.Empty, 18, PlatformLook.Error, FontWeight.Bold)];
        }

        overlay._page = PlatformLook.Child(root, "Page");
        if (boards.Count > 1)
        {
            overlay._nextBoard = PlatformLook.Button(root, "NextBoard", 150, -392, 150, 56, "Next", primary: false, overlay.NextBoard);
        }

        overlay._previousPage = PlatformLook.Button(root, "PreviousPage", 0, 0, 150, 50, "‹ Previous", primary: false, () => overlay.TurnPage(-1), 18);
        overlay._pageLabel = PlatformLook.Label(root, "PageNumber", 0, 0, 120, 28, string.Empty, 17, PlatformLook.InkDim, FontWeight.Bold);
        overlay._nextPage = PlatformLook.Button(root, "NextPage", 0, 0, 150, 50, "Next ›", primary: false, () => overlay.TurnPage(1), 18);
        overlay._close = PlatformLook.Back(PlatformLook.Button(root, "Close", boards.Count > 1 ? -60 : 0, -392, 220, 60, "Close", primary: true, () => GameObject.Destroy(root)));
        overlay.Arrange();
        Layout.Follow(root, overlay.Arrange, runtime);
        return overlay;
    }

    /// <summary>
    /// Depends on _index, so its value changes with the board on screen.
    /// </summary>
    private int EntryCount => _boards.Count == 0 ? 0 : Math.Min(MaxRows, _boards[_index].Entries.Count);

    /// <summary>
    /// Wraps from the last board to the first: with three boards, index 2 goes to 0. The button
    /// exists only with more than one board, so the modulo never divides by zero.
    /// </summary>
    private void NextBoard()
    {
        _index = (_index + 1) % _boards.Count;
        _pageIndex = 0;
        Fill();
    }

    private void TurnPage(int by)
    {
        // Rounds up: 25 entries at 10 a page give (25 + 9) / 10 = 3 pages. An empty board still
        // counts as one page, which keeps the upper bound of the clamp below from dropping under
        // zero.
        int pages = Math.Max(1, (EntryCount + _pageSize - 1) / _pageSize);
        _pageIndex = Math.Clamp(_pageIndex + by, 0, pages - 1);
        Fill();
    }

    /// <summary>Lays the card out for the canvas and text scale of now, and fills the page.</summary>
    private void Arrange()
    {
        var r = Room.Of(_runtime);
        float width = r.CardWidth(LaidOutWidth);
        // Horizontal positions and widths laid out for a card 490 wide are multiplied by this;
        // heights follow the text scale through Grow instead.
        float k = width / LaidOutWidth;
        float titleH = r.Grow(50, 34);
        IReadOnlyList<string> problem = _problemText is null ? [] : r.Wrap(_problemText, 420f * k, 18, FontWeight.Bold, _problem.Length);
        float problemLineH = r.Grow(24, 18);
        float problemH = problem.Count * problemLineH;
        float boardH = r.Grow(30, 22);
        float headH = r.Grow(22, 15);
        float rowH = r.Grow(24, 16);
        float step = rowH + (RowStep - 24f);
        float closeH = r.Grow(60, 22);
        float pagerH = r.Grow(50, 18);
        // These gaps (25, 4, 2, 10, 7) appear again where y, boardY, headY and firstRow are worked
        // out below. Change both together, or the rows no longer start where the header ends.
        float header = 25f + titleH + (problem.Count > 0 ? problemH + 4f : 0f) + 2f + boardH + 10f + headH + 7f;
        float footer = 6f + closeH + 28f;

        // Counts rows without a pager first, and gives up room for one only if the entries
        // overflow. With 600 units free and a step of 26.4, 22 rows fit; 25 entries need pages, so
        // a pager 50 high plus its gap of 8 leaves 542, which is 20 rows. The lower bound of 1
        // keeps the page size usable as a divisor even when no row fits.
        int rows = Math.Clamp((int)MathF.Floor((r.CardHeightLimit - header - footer) / step), 1, MaxRows);
        bool paged = EntryCount > rows;
        if (paged)
        {
            rows = Math.Clamp((int)MathF.Floor((r.CardHeightLimit - header - footer - pagerH - 8f) / step), 1, MaxRows);
        }

        // Counts the rows a page can hold, not the entries present, so a short board leaves blank
        // space at the bottom of its page.
        float height = header + (rows * step) + (paged ? pagerH + 8f : 0f) + footer;
        float top = height / 2f;
        PlatformLook.Place(_card, 0, 0, width, height);
        PlatformLook.Place(_title, 0, top - 25f - (titleH / 2f), 420f * k, titleH);
        float y = top - 25f - titleH;
        for (int i = 0; i < _problem.Length; i++)
        {
            // A label without a line is emptied, because an earlier layout may have wrapped the
            // message to more lines.
            _problem[i].Content = i < problem.Count ? problem[i] : string.Empty;
            PlatformLook.Place(_problem[i], 0, y - 2f - (problemLineH / 2f) - (i * problemLineH), 420f * k, problemLineH);
        }

        if (problem.Count > 0)
        {
            y -= problemH + 4f;
        }

        float boardY = y - 2f - (boardH / 2f);
        float headY = boardY - (boardH / 2f) - 10f - (headH / 2f);
        float firstRow = headY - (headH / 2f) - 7f - (rowH / 2f);
        float rowsBottom = firstRow + (rowH / 2f) - (rows * step);
        _columns = new Columns(r, k, boardY, headY, firstRow, step, rowH, headH, boardH);

        float pagerY = rowsBottom - 8f - (pagerH / 2f);
        foreach (GameObject part in new[] { _previousPage.GameObject, _nextPage.GameObject, _pageLabel.GameObject })
        {
            part.SetActive(paged);
        }

        PlatformLook.PlacePager(r, _previousPage, _pageLabel, _nextPage, pagerY, 420f * k, pagerH);

        float closeY = (paged ? pagerY - (pagerH / 2f) : rowsBottom) - 6f - (closeH / 2f);
        float closeW = r.GrowWidth(220, "Close (B)", 22, FontWeight.Bold);
        if (_nextBoard is not null)
        {
            // The pair is aligned from the right: Next ends at 225 * k and Close ends 10 units
            // before it. With k = 1 and widths of 150 and 220, their centres are at 150 and -45.
            float nextW = r.GrowWidth(150, "Next", 22, FontWeight.Bold);
            PlatformLook.Place(_nextBoard, (225f * k) - (nextW / 2f), closeY, nextW, r.Grow(56, 22));
            PlatformLook.Place(_close, (225f * k) - nextW - 10f - (closeW / 2f), closeY, closeW, closeH);
        }
        else
        {
            PlatformLook.Place(_close, 0, closeY, closeW, closeH);
        }

        // The page keeps its first row in sight.
        if (_pageSize != rows)
        {
            // The old index times the old size is the first row in sight, and dividing by the new
            // size finds the page holding it. Page 2 of 10 rows starts at row 20; with 8 rows that
            // is 20 / 8 = 2, showing rows 16 to 23. The old size is needed here, so it is
            // overwritten afterwards.
            _pageIndex = _pageSize == 0 ? 0 : _pageIndex * _pageSize / rows;
            _pageSize = rows;
        }

        Fill();
    }

    private void Fill()
    {
        // Loops over a copy, since destroying a child may change the list of children.
        foreach (Transform child in _page.Transform.Children.ToArray())
        {
            GameObject.Destroy(child.GameObject);
        }

        // Without boards there is nothing to index, so the page stays blank under the title and
        // any problem text.
        if (_boards.Count == 0)
        {
            return;
        }

        Columns c = _columns;
        Room r = c.Room;
        float k = c.K;
        Board board = _boards[_index];
        PlatformLook.Label(_page, "Board", 0, c.BoardY, 420f * k, c.BoardH, board.Title, 22, PlatformLook.Accent, FontWeight.Bold);
        // Columns hang on fixed edges: ranks end at -148 * k, names start 22 units after that,
        // scores end at 214 * k. Sample texts set the rank and score widths, so the columns hold
        // still whatever a page contains.
        float rankW = r.GrowWidth(56, "00", 16, FontWeight.Black);
        float rankX = (-148f * k) - (rankW / 2f);
        float nameLeft = (-148f * k) + 22f;
        float scoreW = r.GrowWidth(136, "0,000,000", 16, FontWeight.Black);
        float scoreX = (214f * k) - (scoreW / 2f);
        // With k = 1 and a score column 136 wide, both sides come to 220. A wider score column
        // would shrink the second, and the first then holds the width; the overlap is settled for
        // each row below.
        float nameW = MathF.Max(220f * k, (214f * k) - scoreW + 16f - nameLeft);
        float nameX = nameLeft + (nameW / 2f);
        PlatformLook.Label(_page, "RankHead", rankX, c.HeadY, rankW, c.HeadH, "#", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Right);
        PlatformLook.Label(_page, "NameHead", nameX, c.HeadY, nameW, c.HeadH, "PLAYER", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
        PlatformLook.Label(_page, "ScoreHead", scoreX, c.HeadY, scoreW, c.HeadH, "SCORE", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Right);
        int pages = Math.Max(1, (EntryCount + _pageSize - 1) / _pageSize);
        _pageLabel.Content = string.Create(CultureInfo.InvariantCulture, $"{_pageIndex + 1} of {pages}");
        _previousPage.Interactable = _pageIndex > 0;
        _nextPage.Interactable = _pageIndex < pages - 1;
        // Comes after the pager is updated, so an empty board reads "1 of 1" with both page
        // buttons disabled.
        if (board.Entries.Count == 0)
        {
            PlatformLook.Label(_page, "Empty", 0, c.FirstRow - 92f, 420f * k, r.Grow(30, 20), "No scores yet. Be the first!", 20, PlatformLook.InkDim);
            return;
        }

        int first = _pageIndex * _pageSize;
        // The index runs over the whole board, while the height counts from the page's first row.
        // The striping uses the board index, so a row keeps its shade whichever page it lands on.
        for (int i = first; i < Math.Min(first + _pageSize, EntryCount); i++)
        {
            (ScoreEntry entry, string name) = board.Entries[i];
            bool mine = string.Equals(entry.UserId, _localId, StringComparison.Ordinal);
            float y = c.FirstRow - ((i - first) * c.Step);
            Image row = PlatformLook.Panel(_page, mine ? "LocalRow" : "Row", 0, y, 440f * k, c.RowH, mine ? PlatformLook.AccentSoft : (i % 2 == 0 ? PlatformLook.Row : PlatformLook.Card), 8);
            GameObject go = row.GameObject;
            var ink = mine ? PlatformLook.AccentDark : PlatformLook.Ink;
            FontWeight weight = mine ? FontWeight.Black : FontWeight.Bold;
            FontWeight nameWeight = mine ? FontWeight.Bold : FontWeight.Regular;
            string score = entry.Value.ToString("N0", CultureInfo.InvariantCulture);

            // The name gives way to the score: shortened to the room left of the score's digits.
            float room = MathF.Min(nameW, (214f * k) - r.TextWidth(score, 16, weight) - 12f - nameLeft);
            string shown = mine ? PlatformLook.WithSuffix(r, name, " (you)", room, 16, nameWeight) : r.Ellipsize(name, room, 16, nameWeight);
            float labelH = r.Grow(22, 16);
            PlatformLook.Label(go, "Rank", rankX, 0, rankW, labelH, entry.Rank.ToString(CultureInfo.InvariantCulture), 16, ink, weight, TextAlign.Right);
            // Labels are placed by their centre, so half the room is added to keep each name's
            // left edge on the column.
            PlatformLook.Label(go, "Name", nameLeft + (room / 2f), 0, room, labelH, shown, 16, ink, nameWeight, TextAlign.Left);
            PlatformLook.Label(go, "Score", scoreX, 0, scoreW, labelH, score, 16, ink, weight, TextAlign.Right);
        }
    }

    /// <summary>One leaderboard as the screen shows it: its title and its entries with the players' names.</summary>
    public sealed record Board(string Title, IReadOnlyList<(ScoreEntry Entry, string Name)> Entries);

    /// <summary>Where the page's parts go at the layout of now.</summary>
    private readonly record struct Columns(Room Room, float K, float BoardY, float HeadY, float FirstRow, float Step, float RowH, float HeadH, float BoardH);
}
