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
/// not shown.
/// </summary>
internal sealed class OnlineLeaderboardsOverlay : Component
{
    public const string ObjectName = "GameServicesOnlineLeaderboards";

    /// <summary>Entries on one page.</summary>
    public const int PageRows = 15;

    private const float RowTop = 214f;
    private const float RowStep = 28f;

    private static readonly (LeaderboardSpan Span, string Caption)[] Tabs =
    [
        (LeaderboardSpan.Day, "Today"),
        (LeaderboardSpan.Week, "This week"),
        (LeaderboardSpan.AllTime, "All time"),
    ];

    private readonly List<string?> _cursors = new();
    private readonly Dictionary<LeaderboardSpan, Button> _tabs = new();
    private string _localId = string.Empty;
    private GameObject _rows = null!;
    private Text _info = null!;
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

    public string Status => _status.Content;

    public static OnlineLeaderboardsOverlay Open(Runtime runtime, string boardTitle, string localId)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        PlatformLook.Backdrop(root);
        PlatformLook.CardPanel(root, 0, 0, 490, 900);
        OnlineLeaderboardsOverlay overlay = root.AddComponent(new OnlineLeaderboardsOverlay());
        overlay._localId = localId;
        PlatformLook.Label(root, "Title", 0, 404, 420, 46, "Leaderboards", 34, PlatformLook.Ink, FontWeight.Black);
        PlatformLook.Label(root, "Board", 0, 366, 420, 28, boardTitle, 20, PlatformLook.Accent, FontWeight.Bold);
        for (int i = 0; i < Tabs.Length; i++)
        {
            (LeaderboardSpan span, string caption) = Tabs[i];
            overlay._tabs[span] = PlatformLook.Button(root, "Tab", -148 + (i * 148), 318, 140, 46, caption, primary: false, () => overlay.Show(span), 18);
        }

        overlay._info = PlatformLook.Label(root, "Info", 0, 276, 420, 24, string.Empty, 15, PlatformLook.InkDim, FontWeight.Bold);
        PlatformLook.Label(root, "RankHead", -170, 246, 70, 22, "#", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Right);
        PlatformLook.Label(root, "NameHead", -8, 246, 220, 22, "PLAYER", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
        PlatformLook.Label(root, "ScoreHead", 150, 246, 130, 22, "SCORE", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Right);
        overlay._rows = PlatformLook.Child(root, "Rows");
        overlay._status = PlatformLook.Label(root, "Status", 0, 40, 420, 30, string.Empty, 19, PlatformLook.InkDim, FontWeight.Bold);
        overlay._previous = PlatformLook.Button(root, "Previous", -150, -306, 150, 50, "‹ Previous", primary: false, overlay.Previous, 18);
        overlay._pageLabel = PlatformLook.Label(root, "Page", 0, -306, 120, 28, string.Empty, 17, PlatformLook.InkDim, FontWeight.Bold);
        overlay._next = PlatformLook.Button(root, "Next", 150, -306, 150, 50, "Next ›", primary: false, overlay.Next, 18);
        PlatformLook.Back(PlatformLook.Button(root, "Close", 0, -392, 220, 60, "Close", primary: true, () => GameObject.Destroy(root)));
        overlay.UpdatePager();
        return overlay;
    }

    /// <summary>Turns to a span's tab and asks for its top page.</summary>
    public void Show(LeaderboardSpan span)
    {
        Span = span;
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
            _cursors.Add(cursor);
            Ask(cursor);
        }
    }

    public void Previous()
    {
        if (_cursors.Count > 1)
        {
            _cursors.RemoveAt(_cursors.Count - 1);
            Ask(_cursors[^1]);
        }
    }

    /// <summary>A new question to the platform; answers to older ones are ignored.</summary>
    public int BeginRequest()
    {
        _status.Content = Shown.Count == 0 ? "Loading…" : string.Empty;
        return ++_request;
    }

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

        Clear();
        _nextCursor = page.NextCursor;
        _status.Color = PlatformLook.InkDim;
        _status.Content = page.Entries.Count == 0 && cursor is null ? "No scores yet. Be the first!" : string.Empty;
        string players = page.PlayerCount == 1 ? "1 player" : page.PlayerCount.ToString("N0", CultureInfo.InvariantCulture) + " players";
        _info.Content = page.ResetsAt is { } reset ? $"{players} · starts afresh in {Until(reset)}" : players;

        var shown = new List<LeaderboardEntry>(page.Entries.Take(PageRows));
        bool ownOnPage = false;
        for (int i = 0; i < shown.Count; i++)
        {
            bool own = shown[i].PlayerId == _localId;
            ownOnPage |= own;
            Row(shown[i], RowTop - (i * RowStep), own, i);
        }

        ShowsOwnRow = ownOnPage;
        ShowsHidden = false;
        float below = RowTop - (Math.Max(shown.Count, 1) * RowStep);
        if (!ownOnPage && mine is not null)
        {
            PlatformLook.Label(_rows, "Gap", 0, below - 2, 40, 22, "⋯", 18, PlatformLook.InkDim, FontWeight.Bold);
            Row(mine, below - RowStep, own: true, 0);
            shown.Add(mine);
            ShowsOwnRow = true;
            if (mine.Hidden)
            {
                ShowsHidden = true;
                PlatformLook.Label(_rows, "HiddenNote", 0, below - (2 * RowStep) + 2, 440, 20,
                    "Hidden by the game's moderators: only you see this score.", 14, PlatformLook.Error, FontWeight.Bold);
            }
        }
        else if (mine is null && page.Entries.Count > 0)
        {
            PlatformLook.Label(_rows, "NoOwn", 0, below - 10, 420, 24, "You have no score here yet", 16, PlatformLook.InkDim);
        }

        Shown = shown;
        PagesShown++;
        UpdatePager();
    }

    private string Until(DateTimeOffset reset)
    {
        TimeSpan left = reset - DateTimeOffset.UtcNow;
        return left.TotalHours >= 24 ? string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalDays} d {left.Hours} h")
            : left.TotalMinutes >= 60 ? string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalHours} h {left.Minutes} min")
            : string.Create(CultureInfo.InvariantCulture, $"{Math.Max(1, (int)Math.Ceiling(left.TotalMinutes))} min");
    }

    private void Row(LeaderboardEntry entry, float y, bool own, int index)
    {
        Image row = PlatformLook.Panel(_rows, own ? "LocalRow" : "Row", 0, y, 446, 25, own ? PlatformLook.AccentSoft : (index % 2 == 0 ? PlatformLook.Row : PlatformLook.Card), 8);
        GameObject r = row.GameObject;
        Color ink = own ? PlatformLook.AccentDark : PlatformLook.Ink;
        FontWeight weight = own ? FontWeight.Black : FontWeight.Bold;
        PlatformLook.Label(r, "Rank", -170, 0, 70, 22, entry.Rank.ToString("N0", CultureInfo.InvariantCulture), 16, ink, weight, TextAlign.Right);
        string name = !own ? entry.DisplayName : Text.Isolate(entry.DisplayName) + (entry.Hidden ? " (you · hidden)" : " (you)");
        PlatformLook.Label(r, "Name", -8, 0, 220, 22, name, 16, ink, own ? FontWeight.Bold : FontWeight.Regular, TextAlign.Left);
        PlatformLook.Label(r, "Score", 150, 0, 130, 22, entry.Score.ToString("N0", CultureInfo.InvariantCulture), 16, ink, weight, TextAlign.Right);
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
}
