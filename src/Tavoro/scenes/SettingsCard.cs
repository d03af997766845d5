using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>
/// The settings card over the menu: a popup card on a dimmed backdrop with one row for each setting
/// (a caption and a hint, its value, and the buttons that change it) and a DONE button; Escape and the ×
/// close it. The rows are wired to the settings by <see cref="SettingsScreen"/>.
/// The card is laid out for the canvas and the text scale (<see cref="Arrange"/>, again at every change):
/// one column of rows on the portrait canvas, two side by side on a landscape one; a row whose caption and
/// control no longer fit side by side puts the control under its caption; and when the rows do not all fit
/// the card, they are shown a page at a time, with ‹ and › between the pages.
/// </summary>
public static class SettingsCard
{
    public const string Name = "Settings";

    private const float CardWidth = 480;
    private const float RowHeight = 80;
    private const float RowGap = 12;
    private const float CaptionSize = 22;
    private const float HintSize = 16;
    private const float ValueSize = 24;
    private const float SwitchSize = 22;
    private const float KeysSize = 16;
    private const float DoneSize = 30;
    private const float TitleSize = 38;

    /// <summary>Above the rows: the card's edge, its accent and title (at 100 %).</summary>
    private const float TopBlock = 114;

    /// <summary>What the card is made of, for <see cref="Arrange"/> to lay out again.</summary>
    public sealed class Parts
    {
        internal Image Card = null!;
        internal Image Accent = null!;
        internal Text Title = null!;
        internal Button Close = null!;
        internal Text Keys = null!;
        internal Text KeysTop = null!;
        internal Text KeysBottom = null!;
        internal Button Done = null!;
        internal Button Previous = null!;
        internal Button Next = null!;
        internal Text PageLabel = null!;
        internal readonly List<Row> Rows = new();

        /// <summary>How many pages the rows take at the current layout (1: no pager).</summary>
        public int Pages { get; internal set; } = 1;

        /// <summary>The page shown, from 0.</summary>
        public int Page { get; internal set; }
    }

    internal sealed class Row
    {
        public GameObject Root = null!;
        public Image Band = null!;
        public Text Caption = null!;
        public Text? Hint;
        public Button? Switch;
        public Text Value = null!;
        public Button? Down;
        public Button? Up;
    }

    public static SettingsScreen Build(Scene scene)
    {
        GameObject root = Layout.CanvasRoot(scene, Name);
        Image card = Ui.TitledCard(root, CardWidth, 880, "SETTINGS");
        GameObject c = card.GameObject;
        var parts = new Parts
        {
            Card = card,
            Accent = c.Transform.Find("Accent")!.GameObject.GetComponent<Image>()!,
            Title = c.Transform.Find("Title")!.GameObject.GetComponent<Text>()!,
        };

        SettingsScreen screen = root.AddComponent<SettingsScreen>();
        screen.Parts = parts;
        (screen.VolumeValue, screen.VolumeDown, screen.VolumeUp) = Stepper(parts, c, "Volume", "Volume", null);
        (screen.UiScaleValue, screen.UiScaleDown, screen.UiScaleUp) = Stepper(parts, c, "UiScale", "UI scale", "Larger text");
        (screen.ReducedMotionValue, screen.ReducedMotion) = Switch(parts, c, "ReducedMotion", "Reduced motion", "Nothing moves on its own");
        (screen.NoFlashingValue, screen.NoFlashing) = Switch(parts, c, "NoFlashing", "No flashing", "Taps never flash the screen");
        (screen.HighContrastValue, screen.HighContrast) = Switch(parts, c, "HighContrast", "High contrast", "Text and buttons stand out");
        (screen.FullScreenValue, screen.FullScreen) = Switch(parts, c, "FullScreen", "Full screen", "Also F11");

        parts.Previous = Ui.Button(c, "PreviousPage", 0, 0, 64, 52, "\u2039", Palette.Secondary, Palette.SecondaryDark, fontSize: 34, radius: 18);
        parts.Next = Ui.Button(c, "NextPage", 0, 0, 64, 52, "\u203A", Palette.Secondary, Palette.SecondaryDark, fontSize: 34, radius: 18);
        Glyph(parts.Previous);
        Glyph(parts.Next);
        parts.PageLabel = Layout.Label(c, "Page", 0, 0, 120, 30, string.Empty, 18, Palette.TextDim, FontWeight.Bold);

        parts.Keys = Layout.Label(c, "Keys", 0, 0, CardWidth - 60, 26, "Tab and the arrows move, Enter changes, Esc closes", KeysSize, Palette.TextDim, FontWeight.Regular);
        InputHint.On(parts.Keys, "The D-pad moves, A changes, B closes");

        // The same line in two, for a card too narrow for it in one.
        parts.KeysTop = Layout.Label(c, "KeysTop", 0, 0, CardWidth - 60, 26, "Tab and the arrows move,", KeysSize, Palette.TextDim, FontWeight.Regular);
        InputHint.On(parts.KeysTop, "The D-pad moves,");
        parts.KeysBottom = Layout.Label(c, "KeysBottom", 0, 0, CardWidth - 60, 26, "Enter changes, Esc closes", KeysSize, Palette.TextDim, FontWeight.Regular);
        InputHint.On(parts.KeysBottom, "A changes, B closes");
        parts.Done = Ui.Button(c, "Done", 0, 0, 260, 76, "DONE", Palette.Accent, Palette.AccentDark, fontSize: DoneSize);
        parts.Close = Ui.CloseButton(c, CardWidth, 880);
        Glyph(parts.Close);
        screen.Done = parts.Done;
        screen.Close = parts.Close;
        screen.Previous = parts.Previous;
        screen.Next = parts.Next;

        Runtime runtime = scene.Runtime!;
        Arrange(parts, runtime.Canvas, runtime.AppliedTextScale, FontSet.For(runtime.Resources.AssetsRoot));
        Layout.Follow(root, () => Arrange(parts, runtime.Canvas, runtime.AppliedTextScale, FontSet.For(runtime.Resources.AssetsRoot)), runtime);
        return screen;
    }

    /// <summary>Shows another page of rows (<paramref name="step"/> pages on, or back when negative), kept within the pages there are.</summary>
    public static void Turn(Parts parts, int step, Runtime runtime)
    {
        parts.Page = Math.Clamp(parts.Page + step, 0, parts.Pages - 1);
        Arrange(parts, runtime.Canvas, runtime.AppliedTextScale, FontSet.For(runtime.Resources.AssetsRoot));
    }

    /// <summary>
    /// Lays the card out for <paramref name="canvas"/> at text scale <paramref name="scale"/>: the same result
    /// for the same canvas, scale and page. At 540x960 and 100 % every row shows in one column, as the card has
    /// always looked.
    /// </summary>
    public static void Arrange(Parts parts, CanvasSize canvas, float scale, FontSet fonts)
    {
        bool landscape = canvas.Width > canvas.Height;
        float cardWidth = landscape ? MathF.Min(canvas.Width - 60, 940) : MathF.Min(canvas.Width - 40, CardWidth + (scale > 1f ? 20 : 0));
        // Does every row's caption (and hint) fit beside its control at this scale?
        float caption = UiScale.TextSize(CaptionSize, scale);
        float hint = UiScale.TextSize(HintSize, scale);
        float switchHeight = MathF.Max(56, (UiScale.TextSize(SwitchSize, scale) * 1.4f) + 12);
        float switchWidth = MathF.Max(132, Text.MeasureWidth(fonts, "OFF", UiScale.TextSize(SwitchSize, scale), FontWeight.Black) + 56);
        float valueWidth = MathF.Max(80, Text.MeasureWidth(fonts, "MUTE", UiScale.TextSize(ValueSize, scale), FontWeight.Black) + 12);
        float stepperWidth = 64 + 10 + valueWidth + 10 + 64;
        // The room each row needs with its caption (and hint) beside its control, the widest of them.
        float inlineWidth = 0f;
        foreach (Row row in parts.Rows)
        {
            float text = Text.MeasureWidth(fonts, row.Caption.Content, caption, FontWeight.Bold);
            if (row.Hint is { } h)
            {
                text = MathF.Max(text, Text.MeasureWidth(fonts, h.Content, hint, FontWeight.Regular));
            }

            inlineWidth = MathF.Max(inlineWidth, text + (row.Switch is null ? stepperWidth : switchWidth) + 40);
        }

        // Two columns on a landscape card when each row still holds its caption beside its control; else one.
        int columns = landscape && cardWidth >= 720 && inlineWidth <= ((cardWidth - 60) / 2f) ? 2 : 1;
        float columnWidth = ((cardWidth - 40) - ((columns - 1) * 20)) / columns;
        bool inline = inlineWidth <= columnWidth;
        float textBlock = (caption * 1.3f) + (hint * 1.3f);
        float rowHeight = inline
            ? MathF.Max(RowHeight, textBlock + 14)
            : textBlock + switchHeight + 26;

        float title = UiScale.TextSize(TitleSize, scale);
        // On a landscape card the title sits closer to the card's edge and the rows: height is what it lacks.
        float topBlock = landscape ? 28 + (title * 1.2f) + 10 : TopBlock + (title - TitleSize);
        float maxHeight = canvas.Height - 40;

        // From the card's lower edge up: DONE, the pager (beside DONE when the card is wide enough, else
        // above it), the keys' line (in two when one is too wide), then the rows.
        float done = UiScale.TextSize(DoneSize, scale);
        float doneHeight = MathF.Max(76, (done * 1.4f) + 8);
        float doneWidth = MathF.Max(260, Text.MeasureWidth(fonts, "DONE", done, FontWeight.Bold) + 80);
        float pageText = UiScale.TextSize(18, scale);
        float pageLabelWidth = Text.MeasureWidth(fonts, "9 / 9", pageText, FontWeight.Bold) + 24;
        float pagerWidth = pageLabelWidth + (2 * (64 + 12));
        float pagerHeight = MathF.Max(52, (pageText * 1.4f) + 8);
        bool pagerBeside = cardWidth - 60 >= pagerWidth + doneWidth + 40;
        float keys = UiScale.TextSize(KeysSize, scale);
        bool keysInOne = Text.MeasureWidth(fonts, parts.Keys.Content, keys, FontWeight.Regular) <= cardWidth - 60;
        float keysLine = keys * 1.3f;
        float keysHeight = keysInOne ? keysLine : 2 * keysLine;
        float bottomBlock = 24 + doneHeight + 14 + keysHeight + 18;
        float pager = pagerBeside ? 0f : pagerHeight + 12;

        int count = parts.Rows.Count;
        int rowsPerColumn = (count + columns - 1) / columns;
        float rowsHeight = (rowsPerColumn * rowHeight) + ((rowsPerColumn - 1) * RowGap);
        int perPage = count;
        bool paged = false;
        if (topBlock + rowsHeight + bottomBlock > maxHeight)
        {
            paged = true;
            int fit = Math.Max(1, (int)MathF.Floor((maxHeight - topBlock - bottomBlock - pager + RowGap) / (rowHeight + RowGap)));
            rowsPerColumn = Math.Min(fit, rowsPerColumn);
            perPage = rowsPerColumn * columns;
            rowsHeight = (rowsPerColumn * rowHeight) + ((rowsPerColumn - 1) * RowGap);
        }
        else
        {
            pager = 0f;
        }

        parts.Pages = (count + perPage - 1) / perPage;
        parts.Page = Math.Clamp(parts.Page, 0, parts.Pages - 1);
        float cardHeight = MathF.Min(maxHeight, topBlock + rowsHeight + pager + bottomBlock);
        float top = cardHeight / 2f;
        float bottom = -top;

        parts.Card.Size = new Vector2(cardWidth, cardHeight);
        parts.Accent.Transform.LocalPosition = new Vector3(0, top - (landscape ? 14 : 20), 0);
        parts.Title.Size = new Vector2(cardWidth - 160, 50 + (title - TitleSize));
        parts.Title.Transform.LocalPosition = new Vector3(0, landscape ? top - 28 - (title * 0.6f) : top - 66 - ((title - TitleSize) / 2f), 0);
        parts.Close.Transform.LocalPosition = new Vector3((cardWidth / 2f) - 16, top - 16, 0);

        // The rows of the page shown, down the columns.
        float rowsTop = top - topBlock;
        for (int i = 0; i < count; i++)
        {
            Row row = parts.Rows[i];
            int onPage = i - (parts.Page * perPage);
            bool shown = onPage >= 0 && onPage < perPage;
            row.Root.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            int column = onPage / rowsPerColumn;
            int line = onPage % rowsPerColumn;
            float x = -(cardWidth / 2f) + 20 + (columnWidth / 2f) + (column * (columnWidth + 20));
            float y = rowsTop - (rowHeight / 2f) - (line * (rowHeight + RowGap));
            PlaceRow(row, x, y, columnWidth, rowHeight, inline, caption, hint, switchWidth, switchHeight, valueWidth, scale);
        }

        // DONE at the bottom; the pager beside it on its left, or in its own row above it.
        float doneY = bottom + 24 + (doneHeight / 2f);
        float doneX = paged && pagerBeside ? (cardWidth / 2f) - 30 - (doneWidth / 2f) : 0f;
        Resize(parts.Done, doneWidth, doneHeight);
        parts.Done.Transform.LocalPosition = new Vector3(doneX, doneY, 0);
        float keysBottom = doneY + (doneHeight / 2f) + 14;
        float pagerX = 0f;
        float pagerY = keysBottom + keysHeight + 18 + (pagerHeight / 2f);
        if (pagerBeside)
        {
            pagerX = -(cardWidth / 2f) + 30 + (pagerWidth / 2f);
            pagerY = doneY;
        }

        parts.Previous.GameObject.SetActive(paged);
        parts.Next.GameObject.SetActive(paged);
        parts.PageLabel.GameObject.SetActive(paged);
        if (paged)
        {
            parts.PageLabel.Size = new Vector2(pageLabelWidth, pageText * 1.4f);
            parts.PageLabel.Transform.LocalPosition = new Vector3(pagerX, pagerY, 0);
            parts.PageLabel.Content = $"{parts.Page + 1} / {parts.Pages}";
            Resize(parts.Previous, 64, pagerHeight);
            Resize(parts.Next, 64, pagerHeight);
            parts.Previous.Transform.LocalPosition = new Vector3(pagerX - (pageLabelWidth / 2f) - 44, pagerY, 0);
            parts.Next.Transform.LocalPosition = new Vector3(pagerX + (pageLabelWidth / 2f) + 44, pagerY, 0);
            parts.Previous.Interactable = parts.Page > 0;
            parts.Next.Interactable = parts.Page < parts.Pages - 1;
        }

        parts.Keys.GameObject.SetActive(keysInOne);
        parts.KeysTop.GameObject.SetActive(!keysInOne);
        parts.KeysBottom.GameObject.SetActive(!keysInOne);
        Place(parts.Keys, 0, keysBottom + (keysLine / 2f), cardWidth - 60, keysLine);
        Place(parts.KeysTop, 0, keysBottom + keysLine + (keysLine / 2f), cardWidth - 60, keysLine);
        Place(parts.KeysBottom, 0, keysBottom + (keysLine / 2f), cardWidth - 60, keysLine);
    }

    private static void PlaceRow(Row row, float x, float y, float width, float height, bool inline, float caption, float hint, float switchWidth, float switchHeight, float valueWidth, float scale)
    {
        // The row's own point is its band's centre; its text starts at the band's left, its control ends at its right.
        row.Root.Transform.LocalPosition = new Vector3(x, y, 0);
        row.Band.Size = new Vector2(width, height);
        row.Band.Transform.LocalPosition = Vector3.Zero;
        float left = -(width / 2f) + 12;
        float right = (width / 2f) - 12;
        float captionHeight = caption * 1.3f;
        float hintHeight = hint * 1.3f;
        float controlWidth = row.Switch is not null ? switchWidth : 64 + 10 + valueWidth + 10 + 64;
        float textWidth = inline ? width - 24 - controlWidth - 16 : width - 24;
        float textTop = inline ? (row.Hint is null ? captionHeight / 2f : (captionHeight + hintHeight) / 2f) : (height / 2f) - 10;
        float controlY = inline ? 0 : -(height / 2f) + 10 + (switchHeight / 2f);

        Place(row.Caption, left + (textWidth / 2f), textTop - (captionHeight / 2f), textWidth, captionHeight);
        if (row.Hint is { } h)
        {
            Place(h, left + (textWidth / 2f), textTop - captionHeight - (hintHeight / 2f), textWidth, hintHeight);
        }

        if (row.Switch is { } toggle)
        {
            Resize(toggle, switchWidth, switchHeight);
            toggle.Transform.LocalPosition = new Vector3(right - (switchWidth / 2f), controlY, 0);
            row.Value.Size = new Vector2(switchWidth - 20, UiScale.TextSize(SwitchSize, scale) * 1.4f);
        }
        else
        {
            Resize(row.Down!, 64, switchHeight);
            Resize(row.Up!, 64, switchHeight);
            // The value, then − and +, so that the buttons line up under the switches' side of the rows.
            row.Up!.Transform.LocalPosition = new Vector3(right - 32, controlY, 0);
            row.Down!.Transform.LocalPosition = new Vector3(right - 64 - 10 - 32, controlY, 0);
            row.Value.Size = new Vector2(valueWidth, UiScale.TextSize(ValueSize, scale) * 1.4f);
            row.Value.Transform.LocalPosition = new Vector3(right - 64 - 10 - 64 - 10 - (valueWidth / 2f), controlY, 0);
        }
    }

    private static void Place(Text text, float x, float y, float w, float h)
    {
        text.Transform.LocalPosition = new Vector3(x, y, 0);
        text.Size = new Vector2(w, h);
    }

    private static void Resize(Button button, float w, float h)
    {
        if (button.TargetGraphic is Image face)
        {
            face.Size = new Vector2(w, h);
        }

        foreach (Transform child in button.Transform.Children)
        {
            if (child.GameObject.Name == "Caption" && child.GameObject.GetComponent<Text>() is { } label)
            {
                label.Size = new Vector2(MathF.Max(0, w - 20), h);
            }
        }
    }

    /// <summary>A button whose caption is a symbol (× ‹ › − +): it keeps its size at every UI scale, like an icon.</summary>
    private static void Glyph(Button button)
    {
        foreach (Transform child in button.Transform.Children)
        {
            if (child.GameObject.GetComponent<Text>() is { } label)
            {
                label.Scales = false;
            }
        }
    }

    /// <summary>A row with a value between a minus and a plus button.</summary>
    private static (Text Value, Button Down, Button Up) Stepper(Parts parts, GameObject card, string name, string caption, string? hint)
    {
        Row row = NewRow(parts, card, name, caption, hint);
        row.Down = Ui.Button(row.Root, "Down", 0, 0, 64, 56, "\u2212", Palette.Secondary, Palette.SecondaryDark, fontSize: 34, radius: 18);
        row.Value = Layout.Label(row.Root, "Value", 0, 0, 80, 40, string.Empty, ValueSize, Palette.Text, FontWeight.Black);
        row.Up = Ui.Button(row.Root, "Up", 0, 0, 64, 56, "+", Palette.Secondary, Palette.SecondaryDark, fontSize: 34, radius: 18);
        Glyph(row.Down);
        Glyph(row.Up);
        return (row.Value, row.Down, row.Up);
    }

    /// <summary>A row with an ON/OFF switch.</summary>
    private static (Text Value, Button Switch) Switch(Parts parts, GameObject card, string name, string caption, string hint)
    {
        Row row = NewRow(parts, card, name, caption, hint);
        row.Switch = Ui.Button(row.Root, "Switch", 0, 0, 132, 56, string.Empty, Palette.Secondary, Palette.SecondaryDark, radius: 28);
        row.Value = Layout.Label(row.Switch.GameObject, "Caption", 0, 0, 112, 36, string.Empty, SwitchSize, Palette.Text, FontWeight.Black);
        return (row.Value, row.Switch);
    }

    private static Row NewRow(Parts parts, GameObject card, string name, string caption, string? hint)
    {
        var row = new Row { Root = Layout.Child(card, name) };
        row.Band = Layout.Panel(row.Root, "Band", 0, 0, CardWidth - 40, RowHeight, Palette.SecondaryDark.WithAlpha(0x90), 20);
        row.Band.RaycastTarget = false;
        row.Caption = Layout.Label(row.Root, "Caption", 0, 0, 200, 32, caption, CaptionSize, Palette.Text, FontWeight.Bold, TextAlign.Left);
        if (hint is not null)
        {
            row.Hint = Layout.Label(row.Root, "Hint", 0, 0, 200, 24, hint, HintSize, Palette.TextDim, FontWeight.Regular, TextAlign.Left);
        }

        parts.Rows.Add(row);
        return row;
    }
}
