/*
 * Checks ShareController's busy state and callbacks against a share plugin that the test controls.
 * Rig installs a presenter that counts screenshots, so a share can be followed from the capture,
 * through the request kept by FakeSharePlugin, to an answer given on another thread. That answer
 * reaches the controller's caller only in the next Host.Step. Two tests cover failures, where no
 * answer comes and the controller stays busy.
 */
using Engine.Core;
using Engine.Plugins;
using shareImage.Api;
using Tavoro.Script;

namespace Tavoro.Tests.Sharing;

public sealed class SharingTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(bool withPlugin = true)
        {
            // Passing false leaves the bridge without the share class, so a share fails when it
            // tries to open it.
            Game = new GameFixture(fakePlugins: withPlugin);
            Capture = new CountingCapture();
            Game.Runtime.Presenter = Capture;
            Plugin = Game.Shares;
            Controller = Game.Resolve<ShareController>();
        }

        public GameFixture Game { get; }

        public CountingCapture Capture { get; }

        public FakeSharePlugin? Plugin { get; }

        public ShareController Controller { get; }

        public List<(bool Value, bool OnMain)> Told { get; } = new();

        /// <summary>
        /// Each value is stored with whether it came on the main thread, so (true, true) reads as
        /// shown, on the main thread.
        /// </summary>
        public void Share() => Controller.ShareImage(v => Told.Add((v, Game.Runtime.MainThread.IsMainThread)));

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Both statuses share the same expectations because the answer changes just the log line:
    /// false frees the controller as true does.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_share_shows_then_hides_and_the_answer_either_way_frees_the_controller_on_the_main_thread(bool status)
    {
        using var rig = new Rig();
        rig.Share();

        FakeSharePlugin.Request request = Assert.Single(rig.Plugin!.Requests);
        Assert.Equal("ShareImage", request.Method);
        Assert.Equal(CountingCapture.Png, request.Image);
        Assert.Equal(" Share your score ", request.Title);
        Assert.Equal(PublisherSettings.StoreWebLink, request.Text);
        Assert.StartsWith("https://", request.Text);
        Assert.EndsWith("/store/apps/details?id=" + PublisherSettings.AppPackageId, request.Text);
        Assert.IsType<EngineActivity>(request.Activity);
        Assert.Equal([(true, true)], rig.Told);
        Assert.False(rig.Controller.CanShare);

        rig.Plugin.AnswerFromAnotherThread(status);
        Assert.Equal([(true, true)], rig.Told); // nothing runs off the main thread
        Assert.Contains("share status " + (status ? "True" : "False"), rig.Game.Log);

        rig.Game.Host.Step();
        Assert.Equal([(true, true), (false, true)], rig.Told);
        Assert.True(rig.Controller.CanShare);

        // Only the callback proxy was open while the answer was awaited; it is released after it.
        Assert.Equal(0, rig.Game.Runtime.Plugins.OpenHandleCount);
    }

    /// <summary>
    /// When a callback is given, a busy controller turns the request away before capturing: one
    /// screenshot, one request, and nothing told to the second caller.
    /// </summary>
    [Fact]
    public void A_share_while_one_is_in_progress_takes_no_screenshot_and_calls_nothing()
    {
        using var rig = new Rig();
        rig.Share();
        rig.Share();
        rig.Controller.ShareLink();
        Assert.Equal(1, rig.Capture.Captures);
        Assert.Single(rig.Plugin!.Requests);
        Assert.Equal([(true, true)], rig.Told);
    }

    /// <summary>
    /// This overload captures before the busy check takes effect, so two calls cost two screenshots
    /// but send one request.
    /// </summary>
    [Fact]
    public void The_share_without_a_callback_captures_even_when_it_is_then_dropped()
    {
        using var rig = new Rig();
        rig.Controller.ShareImage();
        rig.Controller.ShareImage();
        Assert.Equal(2, rig.Capture.Captures);
        Assert.Single(rig.Plugin!.Requests);

        rig.Plugin.AnswerFromAnotherThread(true);
        rig.Game.Host.Step();
        Assert.True(rig.Controller.CanShare);
    }

    /// <summary>
    /// A link needs no screenshot, and an answer of false frees the controller here too.
    /// </summary>
    [Fact]
    public void The_link_share_passes_the_market_link_and_its_title()
    {
        using var rig = new Rig();
        rig.Controller.ShareLink();
        FakeSharePlugin.Request request = Assert.Single(rig.Plugin!.Requests);
        Assert.Equal(("ShareLink", "market://details?id=" + PublisherSettings.AppPackageId, "Title"), (request.Method, request.Text, request.Title));
        Assert.Equal(0, rig.Capture.Captures);
        rig.Plugin.AnswerFromAnotherThread(false);
        rig.Game.Host.Step();
        Assert.True(rig.Controller.CanShare);
    }

    /// <summary>
    /// The caller is still told true, and no false follows. The log prefix tells the two failures
    /// apart: Share Image Init means the plugin was not reached, while ShareImage means that the
    /// call into it failed.
    /// </summary>
    [Fact]
    public void A_plugin_that_cannot_be_reached_logs_share_image_init_and_never_answers()
    {
        using var rig = new Rig(withPlugin: false);
        rig.Share();
        rig.Game.Host.Step(3);

        (LogLevel level, string message) line = Assert.Single(rig.Game.Host.LogCapture.Lines, l => l.Message.StartsWith("Share Image Init ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.level);
        Assert.Contains("java.lang.ClassNotFoundException", line.message);
        Assert.Equal([(true, true)], rig.Told);

        // No answer will come: the controller stays busy and later requests are dropped.
        Assert.False(rig.Controller.CanShare);
        rig.Share();
        Assert.Equal(1, rig.Capture.Captures);
        Assert.Equal(0, rig.Game.Runtime.Plugins.OpenHandleCount);
    }

    [Fact]
    public void A_share_call_that_fails_logs_share_image_and_releases_everything()
    {
        using var rig = new Rig();
        // Set before the share, this makes the fake throw before it keeps the request, so the
        // class lookup succeeds and the call itself fails.
        rig.Plugin!.ShareFails = new InvalidOperationException("no share sheet");
        rig.Share();

        (LogLevel level, string message) line = Assert.Single(rig.Game.Host.LogCapture.Lines, l => l.Message.StartsWith("ShareImage  ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.level);
        Assert.Contains("no share sheet", line.message);
        Assert.DoesNotContain(rig.Game.Log, m => m.StartsWith("Share Image Init ", StringComparison.Ordinal));
        Assert.False(rig.Controller.CanShare);
        Assert.Equal(0, rig.Game.Runtime.Plugins.OpenHandleCount);
    }
}
