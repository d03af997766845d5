using SkiaSharp;

namespace Tavoro.Scenes;

/// <summary>The game's colours: a calm night-blue background, one strong coral accent for the click button.</summary>
public static class Palette
{
    public static readonly SKColor BackgroundTop = new(0x1B, 0x1F, 0x4B);
    public static readonly SKColor BackgroundBottom = new(0x0E, 0x10, 0x2A);
    public static readonly SKColor Accent = new(0xFF, 0x5A, 0x6E);
    public static readonly SKColor AccentDark = new(0xD9, 0x2E, 0x55);
    public static readonly SKColor AccentGlow = new(0xFF, 0x8A, 0x7A, 0x60);
    public static readonly SKColor Card = new(0x2A, 0x2F, 0x66);
    public static readonly SKColor CardBorder = new(0x45, 0x4B, 0x8F);
    public static readonly SKColor Secondary = new(0x3D, 0x44, 0x8C);
    public static readonly SKColor SecondaryDark = new(0x2E, 0x34, 0x70);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x57);
    public static readonly SKColor Mint = new(0x5C, 0xE1, 0xB6);
    public static readonly SKColor Text = new(0xF4, 0xF5, 0xFF);
    public static readonly SKColor TextDim = new(0xA9, 0xAE, 0xD9);
    public static readonly SKColor Backdrop = new(0x05, 0x06, 0x14, 0xB8);
    public static readonly SKColor Shadow = new(0x00, 0x00, 0x00, 0x60);
}
