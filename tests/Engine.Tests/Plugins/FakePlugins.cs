using Engine.Plugins;

namespace Engine.Tests.Plugins;

/// <summary>
/// Plugins the way a platform stand-in registers them: a player class whose static field holds the
/// current activity, a notification class with static methods, and a share class whose factory method
/// returns an object with instance methods that answers through a callback proxy.
/// </summary>
public sealed class FakePlugins
{
    public const string PlayerClass = "com.tavoro.engine.Player";
    public const string NotificationClass = "com.publisher.notificationlib.NotificationController";
    public const string ShareClass = "com.publisher.helperutility.ShareImage";
    public const string ShareCallback = "com.publisher.helperutility.ShareImageCallBack";

    public FakePlugins()
    {
        Bridge.RegisterClass(PlayerClass).StaticField("currentActivity", Activity);
        Bridge.RegisterClass(NotificationClass)
            .StaticMethod("SetNotification", (object activity, int id, int second, string text, string title) =>
                Calls.Add($"set {id} {second} {text} {title} on {activity}"))
            .StaticMethod("RemoveNotification", (object activity, int id) => Calls.Add($"remove {id} on {activity}"))
            .StaticMethod("RemoveNotification", (object activity, string tag) => Calls.Add($"remove tag {tag} on {activity}"))
            .StaticMethod("Pending", () => Calls.Count)
            .StaticMethod("Describe", (int id) => $"reminder {id}")
            .StaticMethod("Fail", new Action(() => throw new InvalidOperationException("the scheduler is gone")))
            .StaticMethod("FailAsJava", new Action(() => throw new JavaException("java.lang.IllegalStateException", "no channel")))
            .StaticField<int>("Version", () => 3);
        Bridge.RegisterClass(ShareClass)
            .StaticMethod("GetShareImage", () => Sharer)
            .StaticMethod("GetNothing", () => (ShareSheet?)null);
        Bridge.RegisterInterface(ShareCallback);
    }

    public PluginBridge Bridge { get; } = new();

    public Activity Activity { get; } = new();

    public ShareSheet Sharer { get; } = new();

    public List<string> Calls { get; } = new();
}

public sealed class Activity
{
    public override string ToString() => "the activity";
}

/// <summary>The share plugin's object: answers each share once, on a thread of its own, as the real one may.</summary>
public sealed class ShareSheet
{
    public List<string> Shared { get; } = new();

    public bool Answer { get; set; } = true;

    public void ShareImage(object activity, byte[] image, string title, string message, JavaProxy callback)
    {
        Shared.Add($"image {image.Length} bytes {title} {message}");
        Task.Run(() => callback.Invoke("OnShareImageCallback", Answer)).Wait();
    }

    public void ShareLink(object activity, string text, string title, JavaProxy callback)
    {
        Shared.Add($"link {text} {title}");
        callback.Invoke("OnShareImageCallback", Answer);
    }

    public int Count() => Shared.Count;
}
