using Engine.Core;
using Engine.Injection;
using Engine.Plugins;
using Tavoro.Script;

namespace shareImage.Api;

/// <summary>
/// Drives the share plugin through the plugin bridge: gets its share object, hands it the request and
/// a callback proxy, and releases every handle. The plugin answers once per request, possibly on a
/// thread of its own; the answer reaches the caller's callback on the main thread.
/// </summary>
public sealed class ShareManager
{
    /// <summary>The plugin's Java class.</summary>
    public const string PlugiInClassPath = PublisherSettings.PluginPackagePrefix + ".helperutility.ShareImage";

    /// <summary>The plugin's Java callback interface.</summary>
    public const string ProxyCallbackPath = PublisherSettings.PluginPackagePrefix + ".helperutility.ShareImageCallBack";

    /// <summary>The engine's player class, whose static field holds the app's current activity.</summary>
    public const string CurrentAntivity = EngineSettings.PlayerClassName;

    private readonly PluginBridge _bridge;
    private readonly ILog _log;
    private readonly IMainThread _mainThread;

    [Inject]
    public ShareManager(PluginBridge bridge, ILog log, IMainThread mainThread)
    {
        _bridge = bridge;
        _log = log;
        _mainThread = mainThread;
    }

    /// <summary>Asks the plugin to share the PNG <paramref name="imageArray"/> with the texts; <paramref name="status"/> gets its answer.</summary>
    public void ShareImage(byte[] imageArray, string title, string message, Action<bool> status) =>
        Share(status, (share, activity, callback) => share.Call("ShareImage", activity, imageArray, title, message, callback));

    /// <summary>Asks the plugin to share <paramref name="shareText"/>; <paramref name="status"/> gets its answer.</summary>
    public void ShareLink(string shareText, string title, Action<bool> status) =>
        Share(status, (share, activity, callback) => share.Call("ShareLink", activity, shareText, title, callback));

    private void Share(Action<bool> status, Action<JavaObject, JavaObject?, ShareImageCallBack> call)
    {
        JavaClass? plugin = null;
        JavaClass? player = null;
        JavaObject? activity = null;
        JavaObject? share = null;
        try
        {
            plugin = _bridge.OpenClass(PlugiInClassPath);
            player = _bridge.OpenClass(CurrentAntivity);
            activity = player.GetStatic<JavaObject>(EnginePlayer.CurrentActivityField);
            share = plugin.CallStatic<JavaObject>("GetShareImage")
                ?? throw new JavaException(JavaException.Runtime, "GetShareImage returned no share object");
            var callback = new ShareImageCallBack(status) { Log = _log, MainThread = _mainThread };
            try
            {
                call(share, activity, callback);
            }
            catch (Exception e)
            {
                _log.Error("ShareImage  " + e);

                // No answer will come for this request.
                callback.Dispose();
            }
        }
        catch (Exception e)
        {
            _log.Error("Share Image Init " + e);
        }
        finally
        {
            Release(share);
            Release(activity);
            Release(player);
            Release(plugin);
        }
    }

    private void Release(JavaHandle? handle)
    {
        try
        {
            handle?.Dispose();
        }
        catch (Exception e)
        {
            _log.Error("Share Image Init " + e);
        }
    }

    /// <summary>
    /// The callback the plugin calls once a share has finished. The answer is logged, then handed to
    /// the main thread, where <see cref="OnShareComplete"/> runs; the proxy is released after its answer.
    /// </summary>
    public sealed class ShareImageCallBack : JavaProxy
    {
        public readonly Action<bool>? OnShareComplete;

        public ShareImageCallBack(Action<bool>? onShareComplete)
            : base(ProxyCallbackPath)
        {
            OnShareComplete = onShareComplete;
        }

        internal ILog? Log { get; init; }

        internal IMainThread? MainThread { get; init; }

        /// <summary>The method of the Java interface: the share has finished with <paramref name="shareStatus"/>.</summary>
        public void OnShareImageCallback(bool shareStatus)
        {
            Log?.Info("share status " + (shareStatus ? "True" : "False"));
            Dispose();
            if (MainThread is null || MainThread.IsMainThread)
            {
                OnShareComplete?.Invoke(shareStatus);
            }
            else
            {
                MainThread.Post(() => OnShareComplete?.Invoke(shareStatus));
            }
        }
    }
}
