using Engine.Core;

namespace Tavoro.Scenes;

/// <summary>What the menu scene's steps share while it is being laid out.</summary>
public sealed class MenuParts
{
    public MenuParts(Scene scene, GameObject canvas, MenuManager manager)
    {
        Scene = scene;
        Canvas = canvas;
        Manager = manager;
    }

    public Scene Scene { get; }

    public GameObject Canvas { get; }

    public MenuManager Manager { get; }
}
