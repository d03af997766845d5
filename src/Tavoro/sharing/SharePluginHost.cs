using Engine.Core;
using Platform.Sharing;
using Tavoro.Script;

/// <summary>
/// How a host supplies the share plugin: the desktop one with its share sheet, registered on the
/// runtime's plugin bridge under the publisher's Java names. It uses the runtime's clipboard. Call
/// before booting; dispose it after the runtime has quit.
/// </summary>
public static class SharePluginHost
{
    public static DesktopSharePlugin Install(Runtime runtime) =>
        DesktopSharePlugin.Register(runtime.Plugins, PublisherSettings.PluginPackagePrefix, runtime);
}
