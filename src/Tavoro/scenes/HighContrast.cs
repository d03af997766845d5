using Engine.Rendering;

namespace Tavoro.Scenes;

/// <summary>
/// The game's high-contrast look: the same night blue, coral, mint and gold, with the background and
/// the cards darker, dimmed text lighter, the coral deep enough for white letters, and every button and
/// card outlined in a light edge (faint or none in the usual look), so text stands at 4.5:1 or more
/// against what lies under it and controls at 3:1. Drawn by the runtime in place of the usual colours
/// (<see cref="Engine.Core.Comfort.Colors"/>), the stand-ins' own colours included.
/// </summary>
public static class HighContrast
{
    private static readonly Color LightEdge = new(0xC9, 0xCE, 0xFF);

    public static ColorScheme Scheme { get; } = new(
    [
        (Palette.BackgroundTop, new Color(0x10, 0x13, 0x2E)),
        (Palette.BackgroundBottom, new Color(0x07, 0x08, 0x18)),
        (Palette.Card, new Color(0x1A, 0x1E, 0x48)),
        (Palette.TextDim, new Color(0xDD, 0xE0, 0xFA)),
        (Palette.Accent, new Color(0xC8, 0x30, 0x4E)),
        (Palette.AccentDark, new Color(0xB0, 0x26, 0x44)),
        (Palette.CardBorder, LightEdge),
        (Palette.ControlEdge, LightEdge),
        (Palette.Backdrop, Palette.Backdrop.WithAlpha(0xEC)),
        (MenuScene.PillFill, new Color(0x0B, 0x0D, 0x24, 0xF4)),
        (Ui.ScoreCardFill, new Color(0x14, 0x17, 0x3A, 0xF0)),

        // The translucent white edges of the big buttons and pills.
        (new Color(0xFF, 0xFF, 0xFF, 0x30), new Color(0xFF, 0xFF, 0xFF, 0xE8)),
        (new Color(0xFF, 0xFF, 0xFF, 0x28), new Color(0xFF, 0xFF, 0xFF, 0xE0)),
        (new Color(0xFF, 0xFF, 0xFF, 0x50), new Color(0xFF, 0xFF, 0xFF, 0xF0)),
        // Bubbles: each tier's shell deep enough under its white number.
        (BubbleTemplate.ShellColors[0].Top, new Color(0x1A, 0x7E, 0x66, 0xF0)),
        (BubbleTemplate.ShellColors[0].Bottom, new Color(0x0F, 0x6B, 0x56, 0xF0)),
        (BubbleTemplate.ShellColors[1].Top, new Color(0x2A, 0x5C, 0xC8, 0xF0)),
        (BubbleTemplate.ShellColors[1].Bottom, new Color(0x1E, 0x44, 0xA8, 0xF0)),
        (BubbleTemplate.ShellColors[2].Top, new Color(0x7A, 0x3C, 0xD8, 0xF0)),
        (BubbleTemplate.ShellColors[2].Bottom, new Color(0x5A, 0x28, 0xA8, 0xF0)),
        .. Platform.PlatformColors.HighContrast,
    ]);
}
