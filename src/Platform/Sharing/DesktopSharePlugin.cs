using Engine.Core;
using Engine.Device;
using Engine.Plugins;
using Platform.Threading;

namespace Platform.Sharing;

/// <summary>
/// The share plugin on the desktop. "ShareImage" opens the plugin's share sheet over the game, saves
/// the PNG into the player's pictures folder under a name made from the time, and puts the message on
/// the clipboard; it answers true when the player presses Done, false when the picture could not be
/// saved. "ShareLink" puts the text on the clipboard and answers true (false if the clipboard refused
/// it). Files are written and answers given on the plugin's own thread; the sheet and the clipboard
/// are handled on the main thread.
/// </summary>
public sealed class DesktopSharePlugin : IDisposable
{
    /// <summary>The Java names of the plugin's class and callback interface, after the publisher's package prefix.</summary>
    public const string ClassSuffix = ".helperutility.ShareImage";
    public const string CallbackSuffix = ".helperutility.ShareImageCallBack";
    public const string CallbackMethod = "OnShareImageCallback";

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Runtime _runtime;
    private readonly IClipboard _clipboard;
    private readonly Func<string> _folder;
    private readonly PlatformWorker _worker;
    private readonly ShareImageObject _shareObject;
    private Request? _open;

    public DesktopSharePlugin(Runtime runtime, IClipboard? clipboard = null, Func<string>? folder = null)
    {
        _runtime = runtime;
        _clipboard = clipboard ?? runtime.Clipboard;
        _folder = folder ?? (() => PicturesFolder.Resolve());
        _worker = new PlatformWorker("share plugin", e => _runtime.Log.Error($"share plugin failed: {e}"));
        _shareObject = new ShareImageObject(this);
    }

    /// <summary>The sheet on screen, or null.</summary>
    public ShareSheet? OpenSheet => _open?.Sheet is { IsOpen: true } sheet ? sheet : null;

    /// <summary>The plugin thread's id (answers come from it).</summary>
    public int ThreadId => _worker.ManagedThreadId;

    /// <summary>Makes the plugin and registers its class and callback interface under <paramref name="packagePrefix"/>.</summary>
    public static DesktopSharePlugin Register(PluginBridge bridge, string packagePrefix, Runtime runtime, IClipboard? clipboard = null, Func<string>? folder = null)
    {
        var plugin = new DesktopSharePlugin(runtime, clipboard, folder);
        bridge.RegisterInterface(packagePrefix + CallbackSuffix);
        bridge.RegisterClass(packagePrefix + ClassSuffix)
            .StaticMethod("GetShareImage", () => (object)plugin._shareObject);
        return plugin;
    }

    /// <summary>Waits until the plugin's thread has done what was asked of it so far.</summary>
    public bool Flush(TimeSpan timeout) => _worker.Flush(timeout);

    public void Dispose() => _worker.Dispose();

    private void ShareImage(byte[] image, string title, string message, JavaProxy callback)
    {
        // Copy the picture now: the caller's array is theirs once this call returns.
        byte[] png = (byte[])image.Clone();
        OnMainThread(() =>
        {
            // A sheet still open for an earlier request is dismissed with a refusal.
            if (_open is { } previous)
            {
                Dismiss(previous, accepted: false);
            }

            var request = new Request(callback);
            _open = request;
            request.Sheet = new ShareSheet(_runtime, title, png, () => Dismiss(request, accepted: true));
            request.Sheet.ShowClipboard(CopyToClipboard(message));
            DateTime now = _runtime.LocalClock.LocalNow;
            _worker.Enqueue(() => Save(request, png, now));
        });
    }

    private void ShareLink(string text, string title, JavaProxy callback)
    {
        OnMainThread(() =>
        {
            bool copied = CopyToClipboard(text);
            _worker.Enqueue(() => Answer(callback, copied));
        });
    }

    private void Save(Request request, byte[] png, DateTime now)
    {
        string? path = null;
        string? failure = null;
        if (png.Length < PngSignature.Length || !png.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
        {
            failure = "the screenshot is not a PNG image";
        }
        else
        {
            try
            {
                path = PicturesFolder.Save(_folder(), now, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failure = e.Message;
            }
        }

        request.Saved = path is not null;
        if (path is not null)
        {
            _runtime.Log.Info($"screenshot saved to {path}");
        }
        else
        {
            _runtime.Log.Error($"the screenshot could not be saved: {failure}");
        }

        _runtime.MainThread.Post(() =>
        {
            if (request.Sheet is { IsOpen: true } sheet)
            {
                if (path is not null)
                {
                    sheet.ShowSaved(path);
                }
                else
                {
                    sheet.ShowNotSaved(failure!);
                }
            }
        });
    }

    /// <summary>Closes the request's sheet and answers it, on the plugin's thread, after its picture has been written.</summary>
    private void Dismiss(Request request, bool accepted)
    {
        if (request.Dismissed)
        {
            return;
        }

        request.Dismissed = true;
        request.Sheet?.Close();
        if (_open == request)
        {
            _open = null;
        }

        // Queued behind the request's save, so Saved is known when this runs.
        _worker.Enqueue(() => Answer(request.Callback, accepted && request.Saved));
    }

    private void Answer(JavaProxy callback, bool status)
    {
        try
        {
            callback.Invoke(CallbackMethod, status);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"the share answer could not be delivered: {e}");
        }
    }

    private bool CopyToClipboard(string text)
    {
        try
        {
            if (_clipboard.SetText(text ?? string.Empty))
            {
                return true;
            }

            _runtime.Log.Warning("the clipboard did not take the share text");
        }
        catch (Exception e)
        {
            _runtime.Log.Warning($"the clipboard did not take the share text: {e.Message}");
        }

        return false;
    }

    private void OnMainThread(Action work)
    {
        if (_runtime.MainThread.IsMainThread)
        {
            work();
        }
        else
        {
            _runtime.MainThread.Post(work);
        }
    }

    private sealed class Request
    {
        public Request(JavaProxy callback) => Callback = callback;

        public JavaProxy Callback { get; }

        public ShareSheet? Sheet { get; set; }

        /// <summary>Written on the plugin's thread by the save, read there by the answer queued after it.</summary>
        public bool Saved { get; set; }

        public bool Dismissed { get; set; }
    }

    /// <summary>The share object the plugin class hands out: the two methods the game calls on it.</summary>
    public sealed class ShareImageObject
    {
        private readonly DesktopSharePlugin _plugin;

        internal ShareImageObject(DesktopSharePlugin plugin) => _plugin = plugin;

        public void ShareImage(object? activity, byte[] image, string title, string message, JavaProxy callback)
        {
            ArgumentNullException.ThrowIfNull(image);
            ArgumentNullException.ThrowIfNull(callback);
            _plugin.ShareImage(image, title ?? string.Empty, message ?? string.Empty, callback);
        }

        public void ShareLink(object? activity, string text, string title, JavaProxy callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            _plugin.ShareLink(text ?? string.Empty, title ?? string.Empty, callback);
        }
    }
}
