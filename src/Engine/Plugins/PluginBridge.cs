namespace Engine.Plugins;

/// <summary>Placeholder: the bridge to native plugins registered under their Java names.</summary>
public sealed class PluginBridge
{
}
