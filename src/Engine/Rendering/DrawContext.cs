namespace Engine.Rendering;

/// <summary>What a graphic may use while drawing.</summary>
public sealed class DrawContext
{
    internal DrawContext(FontSet fonts) => Fonts = fonts;

    public FontSet Fonts { get; }

    /// <summary>The opacity inherited from the object's ancestors.</summary>
    public float Opacity { get; internal set; } = 1f;

    /// <summary>Game time of the frame being drawn.</summary>
    public float Time { get; internal set; }
}
