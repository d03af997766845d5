using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// The platform's achievements screen: every achievement with its state, unlock time and description;
/// a locked one that is a score to reach shows how far the player's best score has come, in numbers and a
/// bar. The card fits the canvas: the rows close up a little when they nearly fit, and when they do not,
/// a page holds as many as fit and Previous and Next turn the pages. It lays itself out again in place when
/// the canvas or the text scale changes, keeping the first row of the page in sight.
/// </summary>
internal sealed class AchievementsOverlay : Component
{
    public const string ObjectName = "GameServicesAchievements";
    private const float LaidOutWidth = 490f;
    private const float RowHeight = 112f;

    private readonly List<Entry> _entries = new();
    private Runtime _runtime = null!;
    private Image _card = null!;
    private Text _title = null!;
    private Text[] _summary = [];
    private string _summaryText = string.Empty;
    private GameObject _rows = null!;
    private Button _previous = null!;
    private Button _next = null!;
    private Text _pageLabel = null!;
    private Button _close = null!;
    private int _pageSize;
    private int _pageIndex;
    private RowLayout _layout;

    /// <summary>Achievements on one page at the canvas and text scale of now.</summary>
    public int PageSize => _pageSize;

    public static AchievementsOverlay Open(Runtime runtime, GameServicesConfig config, IReadOnlyDictionary<string, AchievementState> states, string? problem, TimeZoneInfo zone, IReadOnlyDictionary<string, long>? bestScores = null)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        PlatformLook.Backdrop(root);
        AchievementsOverlay overlay = root.AddComponent(new AchievementsOverlay());
        overlay._runtime = runtime;
        overlay._card = PlatformLook.CardPanel(root, 0, 0, LaidOutWidth, 840);

        int unlocked = config.Achievements.Count(a => states.TryGetValue(a.Id, out AchievementState? s) && s.IsUnlocked);
        overlay._title = PlatformLook.Label(root, "Title", 0, 368, 420, 50, "Achievements", 34, PlatformLook.Ink, FontWeight.Black);
        overlay._summaryText = problem ?? string.Create(CultureInfo.InvariantCulture, $"{unlocked} of {config.Achievements.Count} unlocked");
        Color summaryColor = problem is null ? PlatformLook.InkDim : PlatformLook.Error;
        overlay._summary = [PlatformLook.Label(root, "Summary", 0, 328, 420, 28, overlay._summaryText, 18, summaryColor, FontWeight.Bold), PlatformLook.Label(root, "SummaryMore", 0, 0, 420, 28, string.Empty, 18, summaryColor, FontWeight.Bold)];
        overlay._rows = PlatformLook.Child(root, "Rows");
        foreach (AchievementDefinition a in config.Achievements)
        {
            states.TryGetValue(a.Id, out AchievementState? state);
            bool done = state?.IsUnlocked ?? false;
            long? best = !done && a.Goal is { Score: > 0 } goal && bestScores is not null && bestScores.TryGetValue(goal.Leaderboard, out long b) ? Math.Clamp(b, 0, goal.Score) : null;
            string when = done
                ? "Unlocked " + TimeZoneInfo.ConvertTimeFromUtc(state!.UnlockedAtUtc!.Value, zone).ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture)
                : best is { } reached ? string.Create(CultureInfo.InvariantCulture, $"Locked · {reached:N0} / {a.Goal!.Score:N0}")
                : state is { Progress: > 0 } ? string.Create(CultureInfo.InvariantCulture, $"Locked · {state.Progress:0}%") : "Locked";
            DateTime? unlockedAt = done ? TimeZoneInfo.ConvertTimeFromUtc(state!.UnlockedAtUtc!.Value, zone) : null;
            overlay._entries.Add(new Entry(a, done, when, best is { } shown ? shown / (float)a.Goal!.Score : null, unlockedAt));
        }

        overlay._previous = PlatformLook.Button(root, "PreviousPage", 0, 0, 150, 50, "‹ Previous", primary: false, () => overlay.TurnPage(-1), 18);
        overlay._pageLabel = PlatformLook.Label(root, "PageNumber", 0, 0, 120, 28, string.Empty, 17, PlatformLook.InkDim, FontWeight.Bold);
        overlay._next = PlatformLook.Button(root, "NextPage", 0, 0, 150, 50, "Next ›", primary: false, () => overlay.TurnPage(1), 18);
        overlay._close = PlatformLook.Back(PlatformLook.Button(root, "Close", 0, -362, 220, 60, "Close", primary: true, () => GameObject.Destroy(root)));
        overlay.Arrange();
        Layout.Follow(root, overlay.Arrange, runtime);
        return overlay;
    }

    private void TurnPage(int by)
    {
        int pages = Math.Max(1, (_entries.Count + _pageSize - 1) / _pageSize);
        _pageIndex = Math.Clamp(_pageIndex + by, 0, pages - 1);
        Fill();
    }

    /// <summary>Lays the card out for the canvas and text scale of now, and fills the page.</summary>
    private void Arrange()
    {
        var r = Room.Of(_runtime);
        float width = r.CardWidth(LaidOutWidth);
        float k = width / LaidOutWidth;
        float titleH = r.Grow(50, 34);
        IReadOnlyList<string> summary = r.Wrap(_summaryText, 420f * k, 18, FontWeight.Bold, _summary.Length);
        float summaryLineH = r.Grow(28, 18);
        float header = 27f + titleH + 1f + (Math.Max(1, summary.Count) * summaryLineH) + 11f;
        float closeH = r.Grow(60, 22);
        float pagerH = r.Grow(50, 18);

        // A row's lines: the title, the description (two lines when it needs them), the state.
        float textW = 300f * k;
        float nameH = r.Grow(32, 22);
        float lineH = r.Grow(26, 17);
        int descLines = _entries.Count == 0 ? 1 : _entries.Max(e => r.Wrap(e.Definition.Description, textW, 17, FontWeight.Regular, 2).Count);
        float descH = descLines * lineH;
        float stateH = r.Grow(24, 16);

        // A score's progress: its numbers with the bar beside them, or the bar under them when both do not fit the line.
        bool barBelow = _entries.Any(e => e.Progress is not null && r.TextWidth(e.When, 16, FontWeight.Bold) * Room.Squeeze > 190f * k);
        float rowH = RowHeight + (nameH - 32f) + (descH - 26f) + (stateH - 24f) + (barBelow ? 16f : 0f);

        // All rows on one page, closed up a little when they nearly fit; else pages.
        int count = Math.Max(1, _entries.Count);
        float footer = 53f + closeH + 28f;
        float area = MathF.Min(590f * rowH / RowHeight, r.CardHeightLimit - header - footer + 8f);
        float spacing = MathF.Min(rowH + 10f, area / count);
        float squeeze = MathF.Min(1f, (spacing - 8f) / rowH);
        int rows = count;
        bool paged = false;
        if (squeeze < 0.95f)
        {
            paged = true;
            footer = 12f + pagerH + 12f + closeH + 28f;
            spacing = rowH + 10f;
            squeeze = 1f;
            rows = Math.Clamp((int)MathF.Floor((r.CardHeightLimit - header - footer + 10f) / spacing), 1, count);
        }

        float rowsH = (rows * spacing) - (spacing - (rowH * squeeze));
        float height = header + rowsH + footer;
        float top = height / 2f;
        PlatformLook.Place(_card, 0, 0, width, height);
        PlatformLook.Place(_title, 0, top - 27f - (titleH / 2f), 420f * k, titleH);
        for (int i = 0; i < _summary.Length; i++)
        {
            _summary[i].Content = i < summary.Count ? summary[i] : string.Empty;
            PlatformLook.Place(_summary[i], 0, top - 27f - titleH - 1f - (summaryLineH / 2f) - (i * summaryLineH), 420f * k, summaryLineH);
        }

        float firstRow = top - header - (rowH * squeeze / 2f);
        _layout = new RowLayout(r, k, firstRow, spacing, rowH * squeeze, squeeze, nameH, descH, stateH, lineH, barBelow);
        float rowsBottom = top - header - rowsH;
        float pagerY = rowsBottom - 12f - (pagerH / 2f);
        foreach (GameObject part in new[] { _previous.GameObject, _next.GameObject, _pageLabel.GameObject })
        {
            part.SetActive(paged);
        }

        PlatformLook.PlacePager(r, _previous, _pageLabel, _next, pagerY, 420f * k, pagerH);
        float closeTop = paged ? pagerY - (pagerH / 2f) - 12f : rowsBottom - 53f;
        PlatformLook.Place(_close, 0, closeTop - (closeH / 2f), r.GrowWidth(220, "Close (B)", 22, FontWeight.Bold), closeH);

        if (_pageSize != rows)
        {
            _pageIndex = _pageSize == 0 ? 0 : _pageIndex * _pageSize / rows;
            _pageSize = rows;
        }

        Fill();
    }

    private void Fill()
    {
        foreach (Transform child in _rows.Transform.Children.ToArray())
        {
            GameObject.Destroy(child.GameObject);
        }

        RowLayout l = _layout;
        Room r = l.Room;
        float k = l.K;
        int pages = Math.Max(1, (_entries.Count + _pageSize - 1) / _pageSize);
        _pageLabel.Content = string.Create(CultureInfo.InvariantCulture, $"{_pageIndex + 1} of {pages}");
        _previous.Interactable = _pageIndex > 0;
        _next.Interactable = _pageIndex < pages - 1;

        // The lines' centres from the row's: as laid out at the smallest scale, moved apart as they grow.
        float grownName = l.NameH - 32f;
        float grownDesc = l.DescH - 26f;
        float grownState = l.StateH - 24f;
        float nameY = (28f + (grownDesc / 2f) + (grownName / 2f) + (l.BarBelow ? 8f : 0f)) * l.Squeeze;
        float lift = l.BarBelow ? 8f : 0f;
        float stateY = (-28f - (grownDesc / 2f) - (grownState / 2f) + lift) * l.Squeeze;
        int first = _pageIndex * _pageSize;
        for (int i = first; i < Math.Min(first + _pageSize, _entries.Count); i++)
        {
            Entry e = _entries[i];
            float y = l.FirstRow - ((i - first) * l.Spacing);
            Image row = PlatformLook.Panel(_rows, "Achievement", 0, y, 446f * k, l.RowH, e.Done ? PlatformLook.AccentSoft : PlatformLook.Row, 18);
            GameObject go = row.GameObject;
            PlatformLook.Medal(go, -172f * k, 0, 70 * l.Squeeze, e.Done);
            float textX = 38f * k;
            float textW = 300f * k;
            PlatformLook.Label(go, "Name", textX, nameY, textW, l.NameH, r.Ellipsize(e.Definition.Title, textW, 22, FontWeight.Bold), 22, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
            IReadOnlyList<string> lines = r.Wrap(e.Definition.Description, textW, 17, FontWeight.Regular, 2);
            for (int j = 0; j < lines.Count; j++)
            {
                float lineY = ((lines.Count - 1) * l.LineH / 2f) - (j * l.LineH);
                PlatformLook.Label(go, "Description", textX, lineY * l.Squeeze, textW, l.LineH, lines[j], 17, PlatformLook.InkDim, FontWeight.Regular, TextAlign.Left);
            }

            if (e.Progress is { } reached && l.BarBelow)
            {
                PlatformLook.Label(go, "State", textX, stateY, textW, l.StateH, r.Ellipsize(e.When, textW, 16, FontWeight.Bold), 16, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
                ProgressBar(go, textX, stateY - (l.StateH / 2f) - 8f, textW, reached);
            }
            else if (e.Progress is { } share)
            {
                float barW = 110f * k;
                float stateW = (190f * k) + ((300f * k) - textW);
                PlatformLook.Label(go, "State", textX - (150f * k) + (stateW / 2f), stateY, stateW, l.StateH, e.When, 16, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
                ProgressBar(go, (200f * k) - (barW / 2f), stateY, barW, share);
            }
            else
            {
                PlatformLook.Label(go, "State", textX, stateY, textW, l.StateH, Shortened(r, e, textW), 16, e.Done ? PlatformLook.Success : PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
            }
        }
    }

    /// <summary>The state line as it fits the row: an unlock's time of day is left out before its date is shortened.</summary>
    private static string Shortened(Room r, Entry e, float width)
    {
        string when = e.When;
        if (e.UnlockedAt is { } at && r.TextWidth(when, 16, FontWeight.Bold) * Room.Squeeze > width)
        {
            when = "Unlocked " + at.ToString("d MMM yyyy", CultureInfo.InvariantCulture);
        }

        return r.Ellipsize(when, width, 16, FontWeight.Bold);
    }

    /// <summary>A thin bar at (<paramref name="x"/>, <paramref name="y"/>), filled from the left to <paramref name="share"/> (0 to 1).</summary>
    private static void ProgressBar(GameObject parent, float x, float y, float width, float share)
    {
        Image track = PlatformLook.Panel(parent, "Progress", x, y, width, 10, PlatformLook.Neutral, 5, PlatformLook.NeutralDark);
        float filled = Math.Clamp(share, 0f, 1f) * width;
        if (filled >= 1f)
        {
            PlatformLook.Panel(track.GameObject, "Reached", (filled - width) / 2f, 0, filled, 10, PlatformLook.Accent, 5, PlatformLook.AccentDark);
        }
    }

    /// <summary>One achievement as the screen shows it.</summary>
    private sealed record Entry(AchievementDefinition Definition, bool Done, string When, float? Progress, DateTime? UnlockedAt);

    /// <summary>Where the page's rows go at the layout of now.</summary>
    private readonly record struct RowLayout(Room Room, float K, float FirstRow, float Spacing, float RowH, float Squeeze, float NameH, float DescH, float StateH, float LineH, bool BarBelow);
}
