using Engine.Rendering;

namespace Tavoro.Scenes;

/// <summary>The game's colours: a calm night-blue background, one strong coral accent for the click button.</summary>
public static class Palette
{
    /// <summary>
    /// Also the dark disc and lettering on the gold offer badge, so it must keep contrast with
    /// Gold.
    /// </summary>
    public static readonly Color BackgroundTop = new(0x1B, 0x1F, 0x4B);
    public static readonly Color BackgroundBottom = new(0x0E, 0x10, 0x2A);
    public static readonly Color Accent = new(0xFF, 0x5A, 0x6E);
    public static readonly Color AccentDark = new(0xD9, 0x2E, 0x55);
    public static readonly Color AccentGlow = new(0xFF, 0x8A, 0x7A, 0x60);
    public static readonly Color Card = new(0x2A, 0x2F, 0x66);
    public static readonly Color CardBorder = new(0x45, 0x4B, 0x8F);
    public static readonly Color Secondary = new(0x3D, 0x44, 0x8C);
    public static readonly Color SecondaryDark = new(0x2E, 0x34, 0x70);
    public static readonly Color Gold = new(0xFF, 0xC8, 0x57);
    public static readonly Color Mint = new(0x5C, 0xE1, 0xB6);
    public static readonly Color Text = new(0xF4, 0xF5, 0xFF);
    public static readonly Color TextDim = new(0xA9, 0xAE, 0xD9);
    /// <summary>
    /// Alpha 0xB8 is 184 of 255, about 72% opaque, so what lies behind still shows faintly.
    /// </summary>
    public static readonly Color Backdrop = new(0x05, 0x06, 0x14, 0xB8);
    public static readonly Color Shadow = new(0x00, 0x00, 0x00, 0x60);

    /// <summary>The faint edge of a button that has no border of its own; the high-contrast look draws it light.</summary>
    public static readonly Color ControlEdge = new(0xFF, 0xFF, 0xFF, 0x1A);
}
