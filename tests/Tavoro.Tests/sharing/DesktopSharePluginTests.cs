/*
 * Runs the desktop share plugin end to end, from ShareController or the plugin bridge to the
 * clipboard, the saved picture and the on-screen sheet. An image share opens the sheet at once,
 * but saving and answering need the plugin's own thread and then some frames, which is why tests
 * call Settle after a share and again after tapping Done. Rig owns the game, the plugin and a
 * temporary folder path for one test; RecordingCallback takes the controller's place where the
 * answering thread matters.
 */
using Engine.Core;
using Engine.Plugins;
using Platform.Sharing;
using shareImage.Api;
using SkiaSharp;
using Tavoro.Scenes;
using Tavoro.Script;

namespace Tavoro.Tests.Sharing;

public sealed class DesktopSharePluginTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The fake plugins are left out so that the real one can be registered on the bridge.
        /// Fixing the clock makes the picture's name predictable: 21:34:05 becomes the ending
        /// 213405. Temp is only composed here, not created, so a folder function that writes into
        /// it must create it first.
        /// </summary>
        public Rig(Func<string, string>? folder = null)
        {
            Temp = Path.Combine(Path.GetTempPath(), "xp-tavoro-share-tests", Guid.NewGuid().ToString("N"));
            Game = new GameFixture(fakePlugins: false);
            Game.Host.LocalClock.LocalNow = new DateTime(2026, 12, 22, 21, 34, 5);
            string target = folder?.Invoke(Temp) ?? Path.Combine(Temp, PicturesFolder.AppFolder);
            Plugin = DesktopSharePlugin.Register(Game.Runtime.Plugins, PublisherSettings.PluginPackagePrefix, Game.Runtime, folder: () => target);
            Controller = Game.Resolve<ShareController>();
        }

        public string Temp { get; }

        public GameFixture Game { get; }

        public DesktopSharePlugin Plugin { get; }

        public ShareController Controller { get; }

        public List<bool> Told { get; } = new();

        public ShareSheet Sheet => Plugin.OpenSheet ?? throw new InvalidOperationException("no share sheet is open");

        /// <summary>Lets the plugin's thread finish and the frames take its answers.</summary>
        public void Settle()
        {
            Assert.True(Plugin.Flush(TimeSpan.FromSeconds(10)));
            Game.Host.Step(2);
        }

        public void Dispose()
        {
            Plugin.Dispose();
            Game.Dispose();
            try
            {
                // A test that saves no picture may leave Temp never created, so a missing folder
                // is ignored here.
                Directory.Delete(Temp, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    /// <summary>A callback proxy that writes down each answer and the thread it came on.</summary>
    private sealed class RecordingCallback : JavaProxy
    {
        public RecordingCallback()
            : base(ShareManager.ProxyCallbackPath)
        {
        }

        public List<(bool Status, int Thread)> Answers { get; } = new();

        public void OnShareImageCallback(bool shareStatus)
        {
            // The answer arrives on the plugin's thread, so the list is guarded while it is
            // written.
            lock (Answers)
            {
                Answers.Add((shareStatus, Environment.CurrentManagedThreadId));
            }
        }
    }

    /// <summary>
    /// Two results must be kept apart: Told gets true when sharing starts and false when it is
    /// over, whatever the outcome, while success or failure is the status in the log line.
    /// </summary>
    [Fact]
    public void The_sheet_shows_the_screenshot_saves_it_copies_the_message_and_answers_true_on_done()
    {
        using var rig = new Rig();
        rig.Controller.ShareImage(rig.Told.Add);

        ShareSheet sheet = rig.Sheet;
        Assert.Same(rig.Game.Runtime.PersistentScene, sheet.Root.Scene);
        Assert.Equal((540, 960), sheet.Preview.PictureSize);
        Assert.Equal(PublisherSettings.StoreWebLink, rig.Game.Host.Clipboard.GetText());
        rig.Settle();

        string expected = Path.Combine(rig.Temp, "XP TAVORO", "xp-tavoro-20261222-213405.png");
        Assert.Equal("Saved to", sheet.StatusText);
        Assert.Equal(expected, sheet.ShownPath);
        using (SKBitmap saved = SKBitmap.Decode(expected))
        {
            Assert.Equal((540, 960), (saved.Width, saved.Height));
        }

        // While the sheet is up the controller is busy and its owner is still told nothing more.
        Assert.Equal([true], rig.Told);
        Assert.False(rig.Controller.CanShare);

        // The tap closes the sheet within one frame, but the controller is freed only once the
        // plugin's answer has come back, hence the second Settle.
        rig.Game.Host.Tap(sheet.Done.GameObject);
        rig.Game.Host.Step();
        Assert.False(sheet.IsOpen);
        rig.Settle();
        Assert.Equal([true, false], rig.Told);
        Assert.True(rig.Controller.CanShare);
        Assert.Contains("share status True", rig.Game.Log);
        Assert.Null(rig.Plugin.OpenSheet);
    }

    [Fact]
    public void The_sheet_takes_every_touch_outside_done_and_answers_from_the_plugins_thread()
    {
        using var rig = new Rig();
        var callback = new RecordingCallback();
        int taps = 0;
        GameObject target = rig.Game.Find("Canvas");
        var button = Ui.Button(target, "Under", 0, 300, 300, 100, "under", Palette.Accent);
        button.OnClick.AddListener(() => taps++);
        rig.Game.Host.Step();

        // The call goes to the bridge directly so that the test's own callback receives the
        // answer. Both handles are closed before Done is tapped, and the answer still arrives.
        using (JavaClass shareClass = rig.Game.Runtime.Plugins.OpenClass(ShareManager.PlugiInClassPath))
        using (JavaObject share = shareClass.CallStatic<JavaObject>("GetShareImage")!)
        {
            share.Call("ShareImage", null, CountingCapture.Png, "t", "m", callback);
        }

        rig.Settle();
        rig.Game.Host.Tap(button.GameObject);
        rig.Game.Host.Step();
        Assert.Equal(0, taps);

        rig.Game.Host.Tap(rig.Sheet.Done.GameObject);
        rig.Game.Host.Step();
        rig.Settle();
        (bool status, int thread) = Assert.Single(callback.Answers);
        Assert.True(status);
        Assert.Equal(rig.Plugin.ThreadId, thread);

        // The same tap counts once the sheet has gone, which proves that the earlier zero came
        // from the sheet and not from a misplaced button.
        rig.Game.Host.Tap(button.GameObject);
        rig.Game.Host.Step();
        Assert.Equal(1, taps);
    }

    /// <summary>
    /// The sheet stays open after a failed save and shows no path. Told still goes true then false,
    /// so the failure shows in the logged status and not there.
    /// </summary>
    [Fact]
    public void A_picture_that_cannot_be_saved_is_said_so_and_answered_false()
    {
        // The pictures folder's place is taken by a file.
        using var rig = new Rig(temp =>
        {
            Directory.CreateDirectory(temp);
            string blocked = Path.Combine(temp, "XP TAVORO");
            File.WriteAllText(blocked, "not a folder");
            return blocked;
        });
        rig.Controller.ShareImage(rig.Told.Add);
        rig.Settle();

        Assert.Equal("Not saved", rig.Sheet.StatusText);
        Assert.Null(rig.Sheet.ShownPath);
        Assert.Contains(rig.Game.Host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("the screenshot could not be saved: ", StringComparison.Ordinal));

        rig.Game.Host.Tap(rig.Sheet.Done.GameObject);
        rig.Game.Host.Step();
        rig.Settle();
        Assert.Contains("share status False", rig.Game.Log);
        Assert.Equal([true, false], rig.Told);
        Assert.True(rig.Controller.CanShare);
    }

    /// <summary>
    /// A link share opens no sheet, so there is no Done to tap: settling alone brings the answer
    /// and frees the controller.
    /// </summary>
    [Fact]
    public void Sharing_the_link_puts_it_on_the_clipboard_and_answers_true()
    {
        using var rig = new Rig();
        rig.Controller.ShareLink();
        rig.Settle();
        Assert.Equal("market://details?id=" + PublisherSettings.AppPackageId, rig.Game.Host.Clipboard.GetText());
        Assert.Contains("share status True", rig.Game.Log);
        Assert.True(rig.Controller.CanShare);
        Assert.Null(rig.Plugin.OpenSheet);
    }
}
