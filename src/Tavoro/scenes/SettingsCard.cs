using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>
/// The settings card over the menu: a popup card on a dimmed backdrop with one row for each setting
/// (a caption, its value, and the buttons that change it) and a DONE button; Escape and the × close it.
/// The rows are wired to the settings by <see cref="SettingsScreen"/>.
/// </summary>
public static class SettingsCard
{
    public const string Name = "Settings";

    private const float CardWidth = 480;
    private const float CardHeight = 800;
    private const float RowStep = 92;
    private const float FirstRow = 246;

    public static SettingsScreen Build(Scene scene)
    {
        GameObject root = Layout.CanvasRoot(scene, Name);
        GameObject c = Ui.TitledCard(root, CardWidth, CardHeight, "SETTINGS").GameObject;

        SettingsScreen screen = root.AddComponent<SettingsScreen>();
        (screen.VolumeValue, screen.VolumeDown, screen.VolumeUp) = Stepper(c, "Volume", FirstRow, "Volume");
        (screen.ReducedMotionValue, screen.ReducedMotion) = Switch(c, "ReducedMotion", FirstRow - RowStep, "Reduced motion", "Nothing moves on its own");
        (screen.NoFlashingValue, screen.NoFlashing) = Switch(c, "NoFlashing", FirstRow - (2 * RowStep), "No flashing", "Taps never flash the screen");
        (screen.HighContrastValue, screen.HighContrast) = Switch(c, "HighContrast", FirstRow - (3 * RowStep), "High contrast", "Text and buttons stand out");
        (screen.FullScreenValue, screen.FullScreen) = Switch(c, "FullScreen", FirstRow - (4 * RowStep), "Full screen", "Also F11");

        Text keys = Layout.Label(c, "Keys", 0, -(CardHeight / 2f) + 140, CardWidth - 60, 26, "Tab and the arrows move, Enter changes, Esc closes", 16, Palette.TextDim, FontWeight.Regular);
        InputHint.On(keys, "The D-pad moves, A changes, B closes");
        Button done = Ui.Button(c, "Done", 0, -(CardHeight / 2f) + 70, 260, 76, "DONE", Palette.Accent, Palette.AccentDark, fontSize: 30);
        Button close = Ui.CloseButton(c, CardWidth, CardHeight);
        screen.Done = done;
        screen.Close = close;
        return screen;
    }

    /// <summary>A row with a value between a minus and a plus button.</summary>
    private static (Text Value, Button Down, Button Up) Stepper(GameObject card, string name, float y, string caption)
    {
        GameObject row = Row(card, name, y, caption, null);
        Button down = Ui.Button(row, "Down", 56, 0, 64, 56, "\u2212", Palette.Secondary, Palette.SecondaryDark, fontSize: 34, radius: 18);
        Text value = Layout.Label(row, "Value", 130, 0, 80, 40, string.Empty, 24, Palette.Text, FontWeight.Black);
        Button up = Ui.Button(row, "Up", 204, 0, 64, 56, "+", Palette.Secondary, Palette.SecondaryDark, fontSize: 34, radius: 18);
        return (value, down, up);
    }

    /// <summary>A row with an ON/OFF switch.</summary>
    private static (Text Value, Button Switch) Switch(GameObject card, string name, float y, string caption, string hint)
    {
        GameObject row = Row(card, name, y, caption, hint);
        Button toggle = Ui.Button(row, "Switch", 160, 0, 132, 56, string.Empty, Palette.Secondary, Palette.SecondaryDark, radius: 28);
        Text value = Layout.Label(toggle.GameObject, "Caption", 0, 0, 112, 36, string.Empty, 22, Palette.Text, FontWeight.Black);
        return (value, toggle);
    }

    private static GameObject Row(GameObject card, string name, float y, string caption, string? hint)
    {
        GameObject row = Layout.Child(card, name, -100, y);
        Image band = Layout.Panel(row, "Band", 100, 0, CardWidth - 40, 80, Palette.SecondaryDark.WithAlpha(0x90), 20);
        band.RaycastTarget = false;
        Layout.Label(row, "Caption", -24, hint is null ? 0 : 12, 200, 32, caption, 22, Palette.Text, FontWeight.Bold, TextAlign.Left);
        if (hint is not null)
        {
            Layout.Label(row, "Hint", -24, -18, 200, 24, hint, 16, Palette.TextDim, FontWeight.Regular, TextAlign.Left);
        }

        return row;
    }
}
