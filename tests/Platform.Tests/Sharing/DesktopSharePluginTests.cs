/*
 * Drives DesktopSharePlugin in a headless host, from the game's call to the answer on its
 * callback. Rig builds the host, registers the plugin and makes the calls through the plugin
 * bridge. The plugin saves the picture and answers on a thread of its own, so Settle waits for
 * that thread and then steps frames for the sheet to show the result. A shared image is answered
 * only after Done is tapped, hence the order share, settle, tap, step, settle; a link is answered
 * without a sheet.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Plugins;
using Engine.Rendering;
using Engine.UI;
using Platform.Sharing;
using SkiaSharp;

namespace Platform.Tests.Sharing;

/// <summary>The desktop share plugin on its own, called through the plugin bridge as the game calls it.</summary>
public sealed class DesktopSharePluginTests
{
    /// <summary>
    /// The share class and the callback are both named from this prefix, so Register, OpenClass and
    /// RecordingCallback must use the same one.
    /// </summary>
    private const string Prefix = "com.example.publisher";
    private const string Message = "https://example.com/store/apps/details?id=com.example.game";

    // A PNG's signature and a few bytes: the plugin checks the signature and saves what it is given.
    private static readonly byte[] TinyPng = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The folder function receives Temp and returns where pictures go. It runs before the
        /// plugin is registered, so a test can prepare the disk in it.
        /// </summary>
        public Rig(Func<string, string>? folder = null)
        {
            Temp = Path.Combine(Path.GetTempPath(), "xp-tavoro-share-tests", Guid.NewGuid().ToString("N"));
            // The canvas size is the size of the rendered screenshot, and the fixed local time
            // makes the saved file's name predictable.
            Host = new HeadlessHost(new CanvasSize(540, 960), "com.example.engine.Player", localNow: new DateTime(2026, 12, 22, 21, 34, 5));

            // The game calls the plugin from the main thread.
            Host.Runtime.MainThread.BindToCurrentThread();
            string target = folder?.Invoke(Temp) ?? Path.Combine(Temp, PicturesFolder.AppFolder);
            Plugin = DesktopSharePlugin.Register(Host.Runtime.Plugins, Prefix, Host.Runtime, folder: () => target);
        }

        public string Temp { get; }

        public HeadlessHost Host { get; }

        public DesktopSharePlugin Plugin { get; }

        public RecordingCallback Callback { get; } = new();

        /// <summary>
        /// Throws when no sheet is up, so a test stops with a clear message instead of a null
        /// reference.
        /// </summary>
        public ShareSheet Sheet => Plugin.OpenSheet ?? throw new InvalidOperationException("no share sheet is open");

        public void ShareImage(byte[] png) => Call("ShareImage", null, png, " Share your score ", Message, Callback);

        public void ShareLink(string text) => Call("ShareLink", null, text, "Title", Callback);

        /// <summary>Lets the plugin's thread finish and the frames take its answers.</summary>
        public void Settle()
        {
            Assert.True(Plugin.Flush(TimeSpan.FromSeconds(10)));
            // The frames come after the flush: stepped earlier, they could run before the thread
            // has a result to show.
            Host.Step(2);
        }

        public void Dispose()
        {
            // The plugin is stopped before the host it is registered with, and before the folder
            // its thread writes to is deleted.
            Plugin.Dispose();
            Host.Dispose();
            try
            {
                // Temp is only a name until something is saved, so a test that shares just a link
                // has no folder to delete.
                Directory.Delete(Temp, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }

        private void Call(string method, params object?[] args)
        {
            using JavaClass shareClass = Host.Runtime.Plugins.OpenClass(Prefix + DesktopSharePlugin.ClassSuffix);
            using JavaObject share = shareClass.CallStatic<JavaObject>("GetShareImage")!;
            // The bridge objects are disposed as soon as the call returns, while an image's answer
            // comes later, so the share must not depend on them.
            share.Call(method, args);
        }
    }

    /// <summary>A callback proxy that writes down each answer and the thread it came on.</summary>
    private sealed class RecordingCallback : JavaProxy
    {
        public RecordingCallback()
            : base(Prefix + DesktopSharePlugin.CallbackSuffix)
        {
        }

        public List<(bool Status, int Thread)> Answers { get; } = new();

        public IEnumerable<bool> Statuses
        {
            get
            {
                lock (Answers)
                {
                    // Answers arrive on the plugin's thread. The copy is made inside the lock
                    // because a lazy Select would read the list after the lock is released.
                    return Answers.Select(a => a.Status).ToArray();
                }
            }
        }

        public void OnShareImageCallback(bool shareStatus)
        {
            lock (Answers)
            {
                Answers.Add((shareStatus, Environment.CurrentManagedThreadId));
            }
        }
    }

    [Fact]
    public void The_sheet_shows_the_screenshot_saves_it_copies_the_message_and_answers_true_on_done()
    {
        using var rig = new Rig();
        // A real frame is shared, so the size of the preview and of the saved file can be checked.
        rig.ShareImage(rig.Host.RenderPng());

        ShareSheet sheet = rig.Sheet;
        Assert.Same(rig.Host.Runtime.PersistentScene, sheet.Root.Scene);
        Assert.Equal((540, 960), sheet.Preview.PictureSize);
        // Checked before Settle: the message is on the clipboard when the call returns, without
        // waiting for the save.
        Assert.Equal(Message, rig.Host.Clipboard.GetText());
        rig.Settle();

        // The name is the host's local time, 2026-12-22 21:34:05.
        string expected = Path.Combine(rig.Temp, "XP TAVORO", "xp-tavoro-20261222-213405.png");
        Assert.Equal("Saved to", sheet.StatusText);
        Assert.Equal(expected, sheet.ShownPath);
        using (SKBitmap saved = SKBitmap.Decode(expected))
        {
            Assert.Equal((540, 960), (saved.Width, saved.Height));
        }

        // While the sheet is up the share has no answer yet.
        Assert.Empty(rig.Callback.Statuses);

        rig.Host.Tap(sheet.Done.GameObject);
        // One frame is enough to close the sheet; the answer comes from the plugin's thread, so it
        // is checked after Settle.
        rig.Host.Step();
        Assert.False(sheet.IsOpen);
        rig.Settle();
        Assert.Equal([true], rig.Callback.Statuses);
        Assert.Null(rig.Plugin.OpenSheet);
    }

    [Fact]
    public void The_sheet_takes_every_touch_outside_done_and_answers_from_the_plugins_thread()
    {
        using var rig = new Rig();
        int taps = 0;
        // The button lies in the same persistent scene as the sheet, so a tap on it would count if
        // the sheet let touches through.
        GameObject canvas = Layout.CanvasRoot(rig.Host.Runtime.PersistentScene, "Canvas");
        Image face = Layout.Panel(canvas, "Under", 0, 300, 300, 100, Color.White);
        face.RaycastTarget = true;
        Button button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(() => taps++);
        rig.Host.Step();

        rig.ShareImage(TinyPng);
        rig.Settle();
        rig.Host.Tap(button.GameObject);
        rig.Host.Step();
        Assert.Equal(0, taps);

        rig.Host.Tap(rig.Sheet.Done.GameObject);
        rig.Host.Step();
        rig.Settle();
        (bool status, int thread) = Assert.Single(rig.Callback.Answers);
        Assert.True(status);
        // Done was tapped on the test's thread, but the callback must run on the plugin's own.
        Assert.Equal(rig.Plugin.ThreadId, thread);

        // The same tap counts once the sheet is gone, which shows that the earlier zero was the
        // sheet's doing and not a dead button.
        rig.Host.Tap(button.GameObject);
        rig.Host.Step();
        Assert.Equal(1, taps);
    }

    [Fact]
    public void A_picture_that_cannot_be_saved_is_said_so_and_answered_false()
    {
        // The pictures folder's place is taken by a file.
        using var rig = new Rig(temp =>
        {
            Directory.CreateDirectory(temp);
            // A file already bears the folder's name, so the folder cannot be created and the save
            // fails.
            string blocked = Path.Combine(temp, "XP TAVORO");
            File.WriteAllText(blocked, "not a folder");
            return blocked;
        });
        rig.ShareImage(TinyPng);
        rig.Settle();

        Assert.Equal("Not saved", rig.Sheet.StatusText);
        Assert.Null(rig.Sheet.ShownPath);
        Assert.Contains(rig.Host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("the screenshot could not be saved: ", StringComparison.Ordinal));

        rig.Host.Tap(rig.Sheet.Done.GameObject);
        rig.Host.Step();
        rig.Settle();
        // The answer tells whether the picture was saved, not that Done was tapped.
        Assert.Equal([false], rig.Callback.Statuses);
        Assert.Null(rig.Plugin.OpenSheet);
    }

    [Fact]
    public void Sharing_the_link_puts_it_on_the_clipboard_and_answers_true()
    {
        using var rig = new Rig();
        rig.ShareLink("market://details?id=com.example.game");
        // No sheet opens for a link, so the answer arrives without a tap.
        rig.Settle();
        Assert.Equal("market://details?id=com.example.game", rig.Host.Clipboard.GetText());
        Assert.Equal([true], rig.Callback.Statuses);
        Assert.Null(rig.Plugin.OpenSheet);
    }
}
