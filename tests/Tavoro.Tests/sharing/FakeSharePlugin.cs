using Engine.Core;
using Engine.Plugins;
using shareImage.Api;

namespace Tavoro.Tests.Sharing;

/// <summary>Stands in for the share plugin on the bridge: keeps each request and lets the test answer it from another thread.</summary>
public sealed class FakeSharePlugin
{
    private readonly ShareObject _share;

    private FakeSharePlugin() => _share = new ShareObject(this);

    public List<Request> Requests { get; } = new();

    public Exception? ShareFails { get; set; }

    public static FakeSharePlugin Register(PluginBridge bridge)
    {
        var plugin = new FakeSharePlugin();
        bridge.RegisterInterface(ShareManager.ProxyCallbackPath);
        bridge.RegisterClass(ShareManager.PlugiInClassPath).StaticMethod("GetShareImage", () => (object)plugin._share);
        return plugin;
    }

    /// <summary>Answers the last request on a thread of its own and waits until the answer has been given.</summary>
    public void AnswerFromAnotherThread(bool status)
    {
        Request request = Requests[^1];
        var answer = new Thread(() => request.Callback.Invoke("OnShareImageCallback", status));
        answer.Start();
        answer.Join();
    }

    public sealed record Request(string Method, object? Activity, byte[]? Image, string Text, string Title, JavaProxy Callback);

    public sealed class ShareObject
    {
        private readonly FakeSharePlugin _plugin;

        internal ShareObject(FakeSharePlugin plugin) => _plugin = plugin;

        public void ShareImage(object? activity, byte[] image, string title, string message, JavaProxy callback)
        {
            if (_plugin.ShareFails is { } e)
            {
                throw e;
            }

            _plugin.Requests.Add(new Request("ShareImage", activity, image, message, title, callback));
        }

        public void ShareLink(object? activity, string text, string title, JavaProxy callback)
        {
            if (_plugin.ShareFails is { } e)
            {
                throw e;
            }

            _plugin.Requests.Add(new Request("ShareLink", activity, null, text, title, callback));
        }
    }
}
