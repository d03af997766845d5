/*
 * Checks that the plugin bridge behaves towards game code as a Java bridge would. FakePlugins
 * registers the classes, methods and fields, and the tests reach them through handles: JavaClass
 * from OpenClass, JavaObject from static calls and fields, and JavaProxy for callbacks. Two tables
 * list failing calls, one for unknown names and plugin errors, one for released handles. Other
 * tests follow complete calls and compare OpenHandleCount to see that handles are released.
 */
using Engine.Plugins;

namespace Engine.Tests.Plugins;

public sealed class PluginBridgeTests
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so every case starts with its
    /// own bridge, no open handles and an empty call list.
    /// </summary>
    private readonly FakePlugins _plugins = new();

    private PluginBridge Bridge => _plugins.Bridge;

    /// <summary>
    /// Each row has a label, a call and the exact message expected. The calls take the plugins as a
    /// parameter because this table is static, while the plugins belong to the test instance. An
    /// unknown method gives just its name; a known one called wrongly also lists the argument
    /// types. For example, 1L gives RemoveNotification(Activity, Int64): the overloads take int or
    /// string, and a long is not converted.
    /// </summary>
    public static TheoryData<string, Action<FakePlugins>, string> JavaFailures => new()
    {
        { "unknown class", p => p.Bridge.OpenClass("com.nowhere.Missing"), "java.lang.ClassNotFoundException: com.nowhere.Missing" },
        { "class names are exact", p => p.Bridge.OpenClass(FakePlugins.ShareClass.ToUpperInvariant()), "java.lang.ClassNotFoundException: COM.PUBLISHER.HELPERUTILITY.SHAREIMAGE" },
        { "unknown static method", p => Open(p, FakePlugins.NotificationClass).CallStatic("Missing", 1), "java.lang.NoSuchMethodError: Missing" },
        { "static method with other arguments", p => Open(p, FakePlugins.NotificationClass).CallStatic("RemoveNotification", p.Activity, 1L), "java.lang.NoSuchMethodError: RemoveNotification(Activity, Int64)" },
        { "static method returning another type", p => Open(p, FakePlugins.NotificationClass).CallStatic<string>("Pending"), "java.lang.NoSuchMethodError: Pending() returning String" },
        { "a value from a method that returns none", p => Open(p, FakePlugins.NotificationClass).CallStatic<int>("RemoveNotification", p.Activity, 1), "java.lang.NoSuchMethodError: RemoveNotification(Activity, Int32) returning Int32" },
        { "unknown static field", p => Open(p, FakePlugins.PlayerClass).GetStatic<JavaObject>("activity"), "java.lang.NoSuchFieldError: activity" },
        { "static field of another type", p => Open(p, FakePlugins.PlayerClass).GetStatic<string>("currentActivity"), "java.lang.NoSuchFieldError: currentActivity of type String" },
        { "an int field read as an object", p => Open(p, FakePlugins.NotificationClass).GetStatic<JavaObject>("Version"), "java.lang.NoSuchFieldError: Version of type JavaObject" },
        { "unknown instance method", p => ShareObject(p).Call("Missing"), "java.lang.NoSuchMethodError: Missing" },
        { "object methods are not the plugin's", p => ShareObject(p).Call<string>("ToString"), "java.lang.NoSuchMethodError: ToString" },
        { "proxy for an unknown interface", p => p.Bridge.CreateProxy("com.nowhere.Callback", new object()), "java.lang.ClassNotFoundException: com.nowhere.Callback" },
        { "derived proxy for an unknown interface, passed across", p => ShareObject(p).Call("ShareLink", p.Activity, "t", "T", new UnknownCallback()), "java.lang.ClassNotFoundException: com.nowhere.Callback" },
        { "proxy method the proxy lacks", p => new ShareCallback(_ => { }).Invoke("OnOtherCallback", true), "java.lang.NoSuchMethodError: OnOtherCallback" },
        { "proxy method with other arguments", p => new ShareCallback(_ => { }).Invoke("OnShareImageCallback", "yes"), "java.lang.NoSuchMethodError: OnShareImageCallback(String)" },
        { "a plugin's own failure", p => Open(p, FakePlugins.NotificationClass).CallStatic("Fail"), "java.lang.RuntimeException: the scheduler is gone" },
        { "a plugin's Java error", p => Open(p, FakePlugins.NotificationClass).CallStatic("FailAsJava"), "java.lang.IllegalStateException: no channel" },
    };

    /// <summary>
    /// Covers the released handle in each role: as the target of a call, as an argument, and as a
    /// proxy the plugin calls back. Names and arguments are otherwise valid, so the release is the
    /// only reason to fail.
    /// </summary>
    public static TheoryData<string, Action<FakePlugins>> UsesOfReleasedHandles => new()
    {
        { "static call on a released class", p => Released(Open(p, FakePlugins.NotificationClass)).CallStatic("Pending") },
        { "static field of a released class", p => Released(Open(p, FakePlugins.PlayerClass)).GetStatic<JavaObject>("currentActivity") },
        { "call on a released object", p => Released(ShareObject(p)).Call("Count") },
        { "released object passed as an argument", p => Open(p, FakePlugins.NotificationClass).CallStatic("RemoveNotification", Released(Activity(p)), 1) },
        { "released proxy passed as an argument", p => ShareObject(p).Call("ShareLink", p.Activity, "t", "T", Released(new ShareCallback(_ => { }))) },
        { "plugin calling a released proxy", p => Released(p.Bridge.CreateProxy(FakePlugins.ShareCallback, new ShareCallback(_ => { }))).Invoke("OnShareImageCallback", true) },
    };

    [Fact]
    public void Game_code_opens_classes_reads_the_activity_calls_a_static_method_and_releases_everything()
    {
        using (JavaClass plugin = Bridge.OpenClass(FakePlugins.NotificationClass))
        using (JavaClass player = Bridge.OpenClass(FakePlugins.PlayerClass))
        using (JavaObject? activity = player.GetStatic<JavaObject>("currentActivity"))
        {
            Assert.NotNull(activity);
            // One handle each for the two classes and the activity.
            Assert.Equal(3, Bridge.OpenHandleCount);
            plugin.CallStatic("RemoveNotification", activity, 1);
            plugin.CallStatic("SetNotification", activity, 1, 21600, "Come back", "XP TAVORO");
            // The argument's type picks the overload: the number above removes by id, this string
            // removes by tag.
            plugin.CallStatic("RemoveNotification", activity, "night");
            // Pending returns the number of recorded calls, and the three calls above each
            // recorded one.
            Assert.Equal(3, plugin.CallStatic<int>("Pending"));
            Assert.Equal("reminder 4", plugin.CallStatic<string>("Describe", 4));
            Assert.Equal(3, plugin.GetStatic<int>("Version"));
        }

        // The plugin got the activity object itself, the numbers and the texts, in order.
        Assert.Equal(["remove 1 on the activity", "set 1 21600 Come back XP TAVORO on the activity", "remove tag night on the activity"], _plugins.Calls);
        Assert.Equal(0, Bridge.OpenHandleCount);
    }

    [Fact]
    public void A_returned_object_is_called_by_method_name_and_answers_through_a_derived_proxy()
    {
        var answers = new List<bool>();
        using JavaClass plugin = Bridge.OpenClass(FakePlugins.ShareClass);
        using (JavaObject? share = plugin.CallStatic<JavaObject>("GetShareImage"))
        {
            Assert.NotNull(share);
            using var callback = new ShareCallback(answers.Add);
            // The plugin object answers from another thread but waits for that answer before
            // returning, so the list is filled once Call returns and needs no lock. The activity
            // is passed as a plain object here, not as a handle.
            share.Call("ShareImage", _plugins.Activity, new byte[] { 137, 80, 78, 71 }, " Share your score ", "https://example.org/app", callback);
            // Changes the next answer, so the two callbacks can be told apart: true from the
            // image, false from the link.
            _plugins.Sharer.Answer = false;
            share.Call("ShareLink", _plugins.Activity, "market://details?id=x", "Title", callback);
            Assert.Equal(2, share.Call<int>("Count"));
        }

        Assert.Equal([true, false], answers);
        Assert.Equal(["image 4 bytes  Share your score  https://example.org/app", "link market://details?id=x Title"], _plugins.Sharer.Shared);
        Assert.Equal(1, Bridge.OpenHandleCount); // the class; the proxy was released with its using
    }

    [Fact]
    public void A_proxy_made_by_the_bridge_calls_the_public_methods_of_any_object()
    {
        // A plain object that does not derive from JavaProxy; the bridge has to find its methods
        // by name.
        var target = new ShareCallbackTarget();
        JavaProxy proxy = Bridge.CreateProxy(FakePlugins.ShareCallback, target);
        Assert.Equal(FakePlugins.ShareCallback, proxy.InterfaceName);
        // A proxy counts as an open handle as soon as the bridge creates it. The count is read
        // before the share class is opened, which would add to it.
        Assert.Equal(1, Bridge.OpenHandleCount);

        using (JavaObject share = Open(_plugins, FakePlugins.ShareClass).CallStatic<JavaObject>("GetShareImage")!)
        {
            share.Call("ShareLink", _plugins.Activity, "text", "Title", proxy);
        }

        // Describe is not the callback's method, yet Invoke reaches it and passes back its result.
        // The text True also shows that ShareLink has already delivered its answer to the target.
        Assert.Equal("True", proxy.Invoke("Describe"));
        proxy.Dispose();
        proxy.Dispose(); // releasing twice is harmless
        Assert.Equal([true], target.Answers);
        Assert.True(proxy.IsReleased);
    }

    [Fact]
    public void A_method_returning_no_object_gives_a_null_handle_and_each_read_gives_a_handle_of_its_own()
    {
        using JavaClass share = Bridge.OpenClass(FakePlugins.ShareClass);
        Assert.Null(share.CallStatic<JavaObject>("GetNothing"));

        using JavaClass player = Bridge.OpenClass(FakePlugins.PlayerClass);
        JavaObject first = player.GetStatic<JavaObject>("currentActivity")!;
        JavaObject second = player.GetStatic<JavaObject>("currentActivity")!;
        first.Dispose();
        // The two classes and the second object remain. The null result above opened no handle,
        // and releasing the first object left the second usable although both stand for the same
        // activity.
        Assert.Equal(3, Bridge.OpenHandleCount);
        Assert.False(second.IsReleased);
        second.Dispose();
    }

    [Theory]
    [MemberData(nameof(JavaFailures))]
    public void Unknown_names_and_plugin_failures_fail_as_across_the_Java_bridge(string what, Action<FakePlugins> call, string message)
    {
        JavaException error = Assert.Throws<JavaException>(() => call(_plugins));

        // Compares by hand instead of with Assert.Equal so that a failure names the row.
        Assert.True(message == error.Message, $"{what}: expected \"{message}\", got \"{error.Message}\"");
        // The Java error is the part of the message before the first colon, such as
        // java.lang.NoSuchMethodError in "java.lang.NoSuchMethodError: Missing".
        Assert.Equal(message[..message.IndexOf(':')], error.JavaError);
    }

    [Fact]
    public void A_plugin_failure_keeps_the_original_exception_with_its_stack_trace()
    {
        using JavaClass plugin = Bridge.OpenClass(FakePlugins.NotificationClass);

        JavaException error = Assert.Throws<JavaException>(() => plugin.CallStatic("Fail"));

        // IsType accepts only the exact type, so a reflection wrapper around the plugin's
        // exception would fail. The stack trace must still lead to the lambda in FakePlugins that
        // threw.
        InvalidOperationException inner = Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Contains(nameof(FakePlugins), inner.StackTrace, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(UsesOfReleasedHandles))]
    public void Released_handles_cannot_be_used(string what, Action<FakePlugins> use)
    {
        // Throws wants exactly this type, so a JavaException for a released handle would fail the
        // row.
        ObjectDisposedException error = Assert.Throws<ObjectDisposedException>(() => use(_plugins));

        Assert.True(error.Message.Contains("was released", StringComparison.Ordinal), what);
    }

    [Fact]
    public void A_class_name_can_be_registered_only_once()
    {
        // The FakePlugins constructor has already registered this name, so this is the second
        // registration.
        Assert.Throws<InvalidOperationException>(() => Bridge.RegisterClass(FakePlugins.ShareClass));
    }

    private static JavaClass Open(FakePlugins plugins, string name) => plugins.Bridge.OpenClass(name);

    /// <summary>
    /// The class handle opened on the way stays open, so a test that compares OpenHandleCount has
    /// to allow for it. The same goes for Activity below.
    /// </summary>
    private static JavaObject ShareObject(FakePlugins plugins) => Open(plugins, FakePlugins.ShareClass).CallStatic<JavaObject>("GetShareImage")!;

    private static JavaObject Activity(FakePlugins plugins) => Open(plugins, FakePlugins.PlayerClass).GetStatic<JavaObject>("currentActivity")!;

    /// <summary>
    /// Returns the handle it has just released, with its own type, so a table row can use it in the
    /// same expression.
    /// </summary>
    private static T Released<T>(T handle)
        where T : JavaHandle
    {
        handle.Dispose();
        return handle;
    }

    /// <summary>A callback as game code writes one: a proxy whose own method is the interface's.</summary>
    private sealed class ShareCallback : JavaProxy
    {
        private readonly Action<bool> _onShareComplete;

        /// <summary>
        /// Hands the base only the interface name, with no bridge, so the name can be checked only
        /// once the proxy is passed across.
        /// </summary>
        public ShareCallback(Action<bool> onShareComplete)
            : base(FakePlugins.ShareCallback) => _onShareComplete = onShareComplete;

        /// <summary>
        /// Found by name and argument types through Invoke: renaming it or changing its parameter
        /// ends in NoSuchMethodError.
        /// </summary>
        public void OnShareImageCallback(bool shareStatus) => _onShareComplete(shareStatus);
    }

    /// <summary>
    /// Has the correct callback method but an interface name that FakePlugins never registers, so
    /// only the name can cause the failure.
    /// </summary>
    private sealed class UnknownCallback : JavaProxy
    {
        public UnknownCallback()
            : base("com.nowhere.Callback")
        {
        }

        public void OnShareImageCallback(bool shareStatus)
        {
        }
    }

    private sealed class ShareCallbackTarget
    {
        public List<bool> Answers { get; } = new();

        public void OnShareImageCallback(bool shareStatus) => Answers.Add(shareStatus);

        /// <summary>
        /// A bool is written as True or False, so a single positive answer gives True.
        /// </summary>
        public string Describe() => string.Join(",", Answers);
    }
}
