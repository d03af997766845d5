using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>
/// The statistics card over the menu: a popup card on a dimmed backdrop, one banded row for each of the
/// profile's all-time figures (a caption on the left, the figure in large digits on the right) and a DONE
/// button; Escape and the × close it. <see cref="StatisticsScreen"/> fills the rows.
/// </summary>
public static class StatisticsCard
{
    public const string Name = "Statistics";

    private const float CardWidth = 480;
    private const float CardHeight = 820;
    private const float RowStep = 70;
    private const float FirstRow = 280;

    public static StatisticsScreen Build(Scene scene)
    {
        GameObject root = Layout.CanvasRoot(scene, Name);
        GameObject c = Ui.TitledCard(root, CardWidth, CardHeight, "STATISTICS").GameObject;

        StatisticsScreen screen = root.AddComponent<StatisticsScreen>();
        screen.Taps = Row(c, "Taps", 0, "All-time taps", "Bubble taps too");
        screen.BubblesBurst = Row(c, "BubblesBurst", 1, "Bubbles burst", null);
        screen.Rewards = Row(c, "Rewards", 2, "Rewards", string.Empty, out screen.RewardXp);
        screen.TimePlayed = Row(c, "TimePlayed", 3, "Time played", null);
        screen.BestSecond = Row(c, "BestSecond", 4, "Best second", "Taps in one second");
        screen.BestTenSeconds = Row(c, "BestTenSeconds", 5, "Best ten seconds", "Taps in ten seconds");
        screen.DaysPlayed = Row(c, "DaysPlayed", 6, "Days played", null);
        screen.FirstPlayed = Row(c, "FirstPlayed", 7, "First played", null);

        // The profile's file: out to the documents folder, in through the desktop's file dialog.
        screen.Export = Ui.Button(c, "Export", -110, -(CardHeight / 2f) + 128, 200, 56, "EXPORT", Palette.Secondary, Palette.SecondaryDark, fontSize: 20, radius: 20);
        screen.Import = Ui.Button(c, "Import", 110, -(CardHeight / 2f) + 128, 200, 56, "IMPORT", Palette.Secondary, Palette.SecondaryDark, fontSize: 20, radius: 20);
        foreach (Button b in new[] { screen.Export, screen.Import })
        {
            ((Image)b.TargetGraphic!).BorderColor = Palette.CardBorder;
            ((Image)b.TargetGraphic!).BorderWidth = 2;
        }

        screen.Toast = ToastLayout.Build(root, "ProfileFileToast", 0, (CardHeight / 2f) + 42, 530, Palette.Text, 16f);
        screen.Toast.ShowSeconds = 7f;

        Button done = Ui.Button(c, "Done", 0, -(CardHeight / 2f) + 60, 260, 70, "DONE", Palette.Accent, Palette.AccentDark, fontSize: 30);
        Button close = Ui.CloseButton(c, CardWidth, CardHeight);
        screen.Done = done;
        screen.Close = close;
        screen.Card = c;
        return screen;
    }

    /// <summary>A row: its caption (and a hint under it) on the left, its figure on the right.</summary>
    private static Text Row(GameObject card, string name, int index, string caption, string? hint) => Row(card, name, index, caption, hint, out _);

    private static Text Row(GameObject card, string name, int index, string caption, string? hint, out Text hintLabel)
    {
        hintLabel = null!;
        GameObject row = Layout.Child(card, name, 0, FirstRow - (index * RowStep));
        Image band = Layout.Panel(row, "Band", 0, 0, CardWidth - 40, 60, Palette.SecondaryDark.WithAlpha(0x90), 18);
        band.RaycastTarget = false;
        Layout.Label(row, "Caption", -110, hint is null ? 0 : 10, 200, 30, caption, 21, Palette.Text, FontWeight.Bold, TextAlign.Left);
        if (hint is not null)
        {
            hintLabel = Layout.Label(row, "Hint", -110, -16, 200, 22, hint, 15, Palette.TextDim, FontWeight.Regular, TextAlign.Left);
        }

        return Layout.Label(row, "Value", 104, 0, 200, 40, string.Empty, 26, Palette.Gold, FontWeight.Black, TextAlign.Right);
    }
}
