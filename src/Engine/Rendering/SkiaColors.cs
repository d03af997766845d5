using SkiaSharp;

namespace Engine.Rendering;

/// <summary>The engine's colours as Skia takes them.</summary>
internal static class SkiaColors
{
    public static SKColor ToSkia(this Color color) => new(color.Red, color.Green, color.Blue, color.Alpha);
}
