/*
 * Builds and updates the panel a player sees while a screenshot is shared. The constructor creates
 * the whole object tree under one root, and the Show methods then only rewrite labels in it.
 * DesktopSharePlugin makes the sheet, reports the clipboard result at once, and posts the outcome
 * of the save back from its worker thread later. The Done button runs only the callback it was
 * given, so the owner must call Close to take the sheet down.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.Sharing;

/// <summary>
/// The share plugin's own sheet: a card over a dimmed backdrop, above the game, that swallows every
/// touch outside its Done button. It shows the screenshot, where it was saved, and that the message
/// is on the clipboard. Lives in the runtime's persistent scene; only touch it on the main thread.
/// </summary>
public sealed class ShareSheet
{
    public const string ObjectName = "ShareSheet";
    public const string SavingText = "Saving…";
    public const string SavedToText = "Saved to";
    public const string NotSavedText = "Not saved";
    public const string CopiedText = "Message copied to the clipboard";
    public const string NotCopiedText = "The message could not be copied";

    /// <summary>
    /// The values of Backdrop, InkDim, Action, ActionDark and Failure also stand as From colours in
    /// PlatformColors.HighContrast. Change one here and its pair there must change too, or the
    /// table no longer lists the colour this sheet draws.
    /// </summary>
    private static readonly Color Backdrop = new(0x05, 0x06, 0x14, 0xC8);
    private static readonly Color Card = new(0xF6, 0xF7, 0xFC);
    private static readonly Color CardShadow = new(0x00, 0x00, 0x00, 0x70);
    private static readonly Color Frame = new(0xDD, 0xE0, 0xEE);
    private static readonly Color Ink = new(0x1C, 0x1F, 0x3A);
    private static readonly Color InkDim = new(0x6A, 0x70, 0x94);
    private static readonly Color Action = new(0x2F, 0x6B, 0xFF);
    private static readonly Color ActionDark = new(0x1F, 0x4F, 0xD6);
    private static readonly Color Failure = new(0xD6, 0x34, 0x4A);

    private readonly Text _status;
    private readonly Text _folder;
    private readonly Text _file;
    private readonly Text _clipboard;

    public ShareSheet(Runtime runtime, string title, byte[] image, Action onDone)
    {
        Root = runtime.PersistentScene.CreateObject(ObjectName);
        // Scaling the root lets every size and position below be written in canvas units. The
        // scale is read once, when the sheet is built.
        Root.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);

        // The backdrop covers the whole canvas and takes every touch, so nothing underneath gets one.
        Image backdrop = Layout.Cover(Root, "Backdrop", Backdrop);
        backdrop.RaycastTarget = true;

        Image card = Layout.Panel(Root, "Card", 0, 0, 470, 800, Card, 28);
        card.ShadowColor = CardShadow;
        card.ShadowBlur = 24;
        card.ShadowOffsetY = 10;
        card.RaycastTarget = true;
        GameObject c = card.GameObject;

        // A blank title, which is also what the plugin passes for a null one, falls back to
        // "Share".
        string heading = string.IsNullOrWhiteSpace(title) ? "Share" : title.Trim();
        Layout.Label(c, "Title", 0, 350, 400, 50, heading, 34, Ink, FontWeight.Black);

        Image frame = Layout.Panel(c, "PreviewFrame", 0, 70, 290, 480, Frame, 18);
        Preview = Layout.Child(frame.GameObject, "Preview", 0, 0).AddComponent<RawImage>();
        // The picture is 14 units smaller than its frame both ways (290 - 276 and 480 - 466),
        // which leaves a border of 7 on each side.
        Preview.Size = new Vector2(276, 466);
        Preview.CornerRadius = 12;
        Preview.SetPicture(image);

        // The sheet is built before the save is queued, so it starts as saving, with the folder
        // and file lines empty until a result arrives.
        _status = Layout.Label(c, "Status", 0, -205, 400, 34, SavingText, 24, Ink, FontWeight.Bold);
        _folder = Layout.Label(c, "Folder", 0, -240, 420, 28, string.Empty, 18, InkDim, FontWeight.Regular);
        _file = Layout.Label(c, "File", 0, -268, 420, 28, string.Empty, 18, InkDim, FontWeight.Regular);
        _clipboard = Layout.Label(c, "Clipboard", 0, -302, 420, 26, string.Empty, 17, InkDim, FontWeight.Regular);

        GameObject doneObject = Layout.Child(c, "Done", 0, -352);
        Image doneImage = doneObject.AddComponent<Image>();
        doneImage.Size = new Vector2(220, 64);
        doneImage.Color = Action;
        doneImage.GradientBottom = ActionDark;
        doneImage.CornerRadius = 32;
        Done = doneObject.AddComponent<Button>();
        Done.TargetGraphic = doneImage;
        Layout.Label(doneObject, "Caption", 0, 0, 200, 64, "Done", 28, Color.White, FontWeight.Bold);
        // Done works while the save is still running: the plugin queues its answer behind the
        // save.
        Done.OnClick.AddListener(onDone);
        Done.IsCancel = true;
        InputHint.NameBack(Done);
    }

    public GameObject Root { get; }

    public RawImage Preview { get; }

    public Button Done { get; }

    public string StatusText => _status.Content;

    /// <summary>The full path shown under "Saved to", or null before saving has finished or when it failed.</summary>
    public string? ShownPath { get; private set; }

    /// <summary>
    /// False as soon as the root is marked for destruction, even if the object still exists. The
    /// plugin checks this before showing a save result, because the player may have closed the
    /// sheet by then.
    /// </summary>
    public bool IsOpen => GameObject.Exists(Root) && !Root.IsMarkedForDestroy;

    public void ShowSaved(string path)
    {
        ShownPath = path;
        _status.Content = SavedToText;
        _status.Color = Ink;
        // The path is split over two lines: /home/a/Pictures/x.png shows /home/a/Pictures/ above
        // x.png.
        _folder.Content = Path.GetDirectoryName(path) + Path.DirectorySeparatorChar;
        _file.Content = Path.GetFileName(path);
    }

    public void ShowNotSaved(string reason)
    {
        ShownPath = null;
        _status.Content = NotSavedText;
        _status.Color = Failure;
        // The folder line doubles as the place for the reason, so the file line is cleared.
        _folder.Content = reason;
        _file.Content = string.Empty;
    }

    public void ShowClipboard(bool copied) => _clipboard.Content = copied ? CopiedText : NotCopiedText;

    public void Close()
    {
        // The check makes a second call do nothing.
        if (IsOpen)
        {
            GameObject.Destroy(Root);
        }
    }

}
