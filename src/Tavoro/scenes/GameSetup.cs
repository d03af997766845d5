using Engine.Core;
using Tavoro.Script;

namespace Tavoro.Scenes;

/// <summary>
/// Registers the game's scenes, object templates and assets with a runtime. Each subsystem registers
/// its own templates in its own step (a private partial method in a file of its own, so a missing
/// step fails the build).
/// </summary>
public static partial class GameSetup
{
    public const string FirstScene = MenuScene.Name;

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(MenuScene.Name, MenuScene.Build);
        runtime.Scenes.Register(PlayScene.Name, PlayScene.Build);
        runtime.Resources.RegisterAsset("Config", r => Config.Load(r.AssetPath("Config.json"), runtime.Log));
        RegisterPopupTemplates(runtime.Resources);
        RegisterBubbleTemplates(runtime.Resources);
        SaveNotice.Build(runtime);
    }

    private static partial void RegisterPopupTemplates(Resources resources);

    private static partial void RegisterBubbleTemplates(Resources resources);
}
