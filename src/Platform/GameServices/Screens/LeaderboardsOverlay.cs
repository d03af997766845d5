using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// The platform's leaderboards screen: each leaderboard with its top entries (rank, name, score), the
/// local player's row highlighted. With several leaderboards, a button turns to the next one.
/// </summary>
internal sealed class LeaderboardsOverlay : Component
{
    public const string ObjectName = "GameServicesLeaderboards";
    private const int MaxRows = 25;

    private IReadOnlyList<Board> _boards = [];
    private string _localId = string.Empty;
    private GameObject _page = null!;
    private int _index;

    public static LeaderboardsOverlay Open(Runtime runtime, IReadOnlyList<Board> boards, string localId, string? problem)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        PlatformLook.Backdrop(root);
        PlatformLook.CardPanel(root, 0, 0, 490, 900);
        LeaderboardsOverlay overlay = root.AddComponent(new LeaderboardsOverlay());
        overlay._boards = boards;
        overlay._localId = localId;
        PlatformLook.Label(root, "Title", 0, 400, 420, 50, "Leaderboards", 34, PlatformLook.Ink, FontWeight.Black);
        if (problem is not null)
        {
            PlatformLook.Label(root, "Problem", 0, 362, 420, 28, problem, 18, PlatformLook.Error, FontWeight.Bold);
        }

        overlay._page = PlatformLook.Child(root, "Page");
        if (boards.Count > 1)
        {
            PlatformLook.Button(root, "NextBoard", 150, -392, 150, 56, "Next", primary: false, overlay.NextBoard);
        }

        PlatformLook.Back(PlatformLook.Button(root, "Close", boards.Count > 1 ? -60 : 0, -392, 220, 60, "Close", primary: true, () => GameObject.Destroy(root)));
        overlay.Fill();
        return overlay;
    }

    private void NextBoard()
    {
        _index = (_index + 1) % _boards.Count;
        foreach (Transform child in _page.Transform.Children.ToArray())
        {
            GameObject.Destroy(child.GameObject);
        }

        Fill();
    }

    private void Fill()
    {
        if (_boards.Count == 0)
        {
            return;
        }

        Board board = _boards[_index];
        PlatformLook.Label(_page, "Board", 0, 358, 420, 30, board.Title, 22, PlatformLook.Accent, FontWeight.Bold);
        PlatformLook.Label(_page, "RankHead", -176, 322, 56, 22, "#", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Right);
        PlatformLook.Label(_page, "NameHead", -16, 322, 220, 22, "PLAYER", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
        PlatformLook.Label(_page, "ScoreHead", 146, 322, 136, 22, "SCORE", 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Right);
        if (board.Entries.Count == 0)
        {
            PlatformLook.Label(_page, "Empty", 0, 200, 420, 30, "No scores yet. Be the first!", 20, PlatformLook.InkDim);
            return;
        }

        for (int i = 0; i < Math.Min(MaxRows, board.Entries.Count); i++)
        {
            (ScoreEntry entry, string name) = board.Entries[i];
            bool mine = string.Equals(entry.UserId, _localId, StringComparison.Ordinal);
            float y = 292 - (i * 26.4f);
            Image row = PlatformLook.Panel(_page, mine ? "LocalRow" : "Row", 0, y, 440, 24, mine ? PlatformLook.AccentSoft : (i % 2 == 0 ? PlatformLook.Row : PlatformLook.Card), 8);
            GameObject r = row.GameObject;
            var ink = mine ? PlatformLook.AccentDark : PlatformLook.Ink;
            FontWeight weight = mine ? FontWeight.Black : FontWeight.Bold;
            PlatformLook.Label(r, "Rank", -176, 0, 56, 22, entry.Rank.ToString(CultureInfo.InvariantCulture), 16, ink, weight, TextAlign.Right);
            PlatformLook.Label(r, "Name", -16, 0, 220, 22, mine ? Text.Isolate(name) + " (you)" : name, 16, ink, mine ? FontWeight.Bold : FontWeight.Regular, TextAlign.Left);
            PlatformLook.Label(r, "Score", 146, 0, 136, 22, entry.Value.ToString("N0", CultureInfo.InvariantCulture), 16, ink, weight, TextAlign.Right);
        }
    }

    /// <summary>One leaderboard as the screen shows it: its title and its entries with the players' names.</summary>
    public sealed record Board(string Title, IReadOnlyList<(ScoreEntry Entry, string Name)> Entries);
}
