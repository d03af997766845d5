using Engine.Core;
using Engine.Storage;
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

    private static readonly (string Name, Action<Scene> Build)[] Scenes =
    [
        (MenuScene.Name, MenuScene.Build),
        (PlayScene.Name, PlayScene.Build),
    ];

    /// <summary>The names of the game's scenes, known before any runtime is made (to check a scene asked for on the command line).</summary>
    public static IReadOnlyList<string> SceneNames { get; } = Array.ConvertAll(Scenes, s => s.Name);

    /// <param name="runtime">The runtime to register with.</param>
    /// <param name="config">The settings asset when it was read already (a start-up reads it while checking the
    /// assets); null reads it. Either way "Config" goes to the log when the settings are first asked for.</param>
    public static void Register(Runtime runtime, Config? config = null)
    {
        runtime.Json.AddTypes(GameJson.Default);
        foreach ((string name, Action<Scene> build) in Scenes)
        {
            runtime.Scenes.Register(name, build);
        }

        runtime.Resources.RegisterAsset("Config", config is null
            ? r => Config.Load(r.AssetPath("Config.json"), runtime.Log)
            : _ => Config.Use(config, runtime.Log));
        RegisterPopupTemplates(runtime.Resources);
        RegisterBubbleTemplates(runtime.Resources);
        SaveNotice.Build(runtime);
    }

    private static partial void RegisterPopupTemplates(Resources resources);

    private static partial void RegisterBubbleTemplates(Resources resources);
}
