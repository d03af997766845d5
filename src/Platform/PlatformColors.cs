using Engine.Rendering;

namespace Platform;

/// <summary>
/// The stand-ins' own colours as a high-contrast look draws them: darker ink and dimmed text, deeper
/// buttons under white captions, a darker backdrop, and the outline of every button (faint in the usual
/// look) as dark as the ink. The game adds these to its own scheme (<see cref="ColorScheme"/>).
/// </summary>
public static class PlatformColors
{
    /// <summary>The faint outline of the platform's buttons on their light cards; the high-contrast look draws it dark.</summary>
    public static readonly Color ControlEdge = new(0x1C, 0x21, 0x33, 0x1A);

    public static IReadOnlyList<(Color From, Color To)> HighContrast { get; } =
    [
        (ControlEdge, new Color(0x2A, 0x30, 0x4A)),
        (new Color(0x06, 0x08, 0x16, 0xC0), new Color(0x06, 0x08, 0x16, 0xEC)),
        (new Color(0x66, 0x6E, 0x8A), new Color(0x40, 0x47, 0x62)),
        (new Color(0x1A, 0x73, 0xE8), new Color(0x14, 0x5B, 0xC4)),
        (new Color(0x12, 0x58, 0xB8), new Color(0x0E, 0x48, 0x9E)),
        (new Color(0x1E, 0x8E, 0x5A), new Color(0x15, 0x6E, 0x44)),
        (new Color(0xE3, 0x7A, 0x00), new Color(0xA8, 0x52, 0x00)),

        // The share sheet and the ad's overlay.
        (new Color(0x05, 0x06, 0x14, 0xC8), new Color(0x05, 0x06, 0x14, 0xEC)),
        (new Color(0x6A, 0x70, 0x94), new Color(0x40, 0x46, 0x66)),
        (new Color(0x2F, 0x6B, 0xFF), new Color(0x1F, 0x4F, 0xC8)),
        (new Color(0x1F, 0x4F, 0xD6), new Color(0x17, 0x3C, 0xA8)),
        (new Color(0xD6, 0x34, 0x4A), new Color(0xB0, 0x22, 0x36)),
        (new Color(0xFF, 0xFF, 0xFF, 0xDD), Color.White),
    ];
}
