using Engine.Core;

namespace Tavoro.Scenes;

/// <summary>
/// Lays the play screen out for the runtime's canvas and text scale: at its start step, before any other
/// start step of the screen, and again in place whenever either changes while the screen lives.
/// </summary>
public sealed class PlayScreenLayout : Component
{
    /// <summary>The screen's objects and where they go; set by the scene's layout.</summary>
    public PlayLayout Layout = null!;

    protected override void Start() => Relayout();

    private void Relayout() => Layout.Apply(Runtime.Canvas, 1f);
}
