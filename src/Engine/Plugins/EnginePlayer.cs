namespace Engine.Plugins;

/// <summary>
/// The engine's own class on the plugin bridge, as the engine's player class is on Android: its static
/// field <see cref="CurrentActivityField"/> holds the app's current activity, which plugins receive as
/// their first argument. Every runtime registers it on its bridge, under the Java name its host gives
/// (<see cref="Core.RuntimeOptions.PlayerClassName"/>).
/// </summary>
public static class EnginePlayer
{
    /// <summary>The static field holding the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>Registers the player class as <paramref name="className"/> on <paramref name="bridge"/> with <paramref name="activity"/> as the current activity.</summary>
    public static void Register(PluginBridge bridge, string className, EngineActivity activity) =>
        bridge.RegisterClass(className).StaticField(CurrentActivityField, activity);
}
