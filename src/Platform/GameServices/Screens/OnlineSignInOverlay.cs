using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// The online platform's sign-in card. It connects, says plainly when the server cannot be reached
/// (counting down to the next try), or lets the player choose: one of this machine's profiles for the
/// server (four a page, each with a button that shows a link code to move it to another machine), a new
/// profile, or a profile from another machine by its link code. After a sign-in whose name the game's
/// moderators reset, it offers the player a new name or to keep the one given. It only reports what the
/// player chose; the platform does the work and closes it.
/// </summary>
internal sealed class OnlineSignInOverlay : Component
{
    public const string ObjectName = "GameServicesOnlineSignIn";
    private const int PageSize = 4;
    private const float RowStep = 60f;

    private TimeProvider _time = TimeProvider.System;
    private GameObject _card = null!;
    private Text? _message;
    private Text? _status;
    private Text? _codeLine;
    private Text? _codeHint;
    private TextField? _nameField;
    private TextField? _codeField;
    private IReadOnlyList<Profile> _profiles = [];
    private GameObject? _list;
    private float _listTop;
    private int _page;
    private string _host = string.Empty;
    private DateTimeOffset _retryAt;
    private int _shownSeconds = -1;

    public enum Mode
    {
        Connecting,
        Unreachable,
        Picker,
        Rename,
    }

    public Action<Profile>? Picked { get; set; }

    public Action<string>? CreateRequested { get; set; }

    public Action<string>? LinkRequested { get; set; }

    public Action<Profile>? CodeRequested { get; set; }

    public Action? CancelRequested { get; set; }

    /// <summary>The player chose a new name on the rename card.</summary>
    public Action<string>? RenameRequested { get; set; }

    /// <summary>The player keeps the name the moderators gave (or closes the rename card).</summary>
    public Action? KeepRequested { get; set; }

    public Mode State { get; private set; }

    public bool Busy { get; private set; }

    /// <summary>The card's message line (a refusal, a problem, the unreachable notice).</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>The link code shown, or the empty text.</summary>
    public string ShownCode { get; private set; } = string.Empty;

    public IReadOnlyList<Profile> ShownProfiles => _profiles;

    public TextField? NameField => _nameField;

    public TextField? CodeField => _codeField;

    public static OnlineSignInOverlay Open(Runtime runtime, TimeProvider time)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        PlatformLook.Backdrop(root);
        OnlineSignInOverlay overlay = root.AddComponent(new OnlineSignInOverlay());
        overlay._time = time;
        overlay._card = PlatformLook.Child(root, "Content");
        return overlay;
    }

    public void ShowConnecting(string host)
    {
        _host = host;
        Rebuild(Mode.Connecting, 300f);
        float top = 150f;
        Header(top, "Game services at " + host);
        _status = PlatformLook.Label(_card, "Status", 0, -10, 420, 30, "Connecting to " + host + "…", 20, PlatformLook.InkDim, FontWeight.Bold);
        Message = string.Empty;
    }

    /// <summary>The server did not answer: the notice, counting down to <paramref name="retryAt"/>.</summary>
    /// <summary>The server is out of reach, or (<paramref name="limited"/>) it asked this machine to wait; counts down to <paramref name="retryAt"/>.</summary>
    public void ShowUnreachable(string host, DateTimeOffset retryAt, bool limited = false)
    {
        _limited = limited;
        _host = host;
        _retryAt = retryAt;
        _shownSeconds = -1;
        Rebuild(Mode.Unreachable, 360f);
        float top = 180f;
        Header(top, "Game services at " + host);
        Image mark = PlatformLook.Panel(_card, "Offline", 0, 24, 76, 76, PlatformLook.Neutral, 0, PlatformLook.NeutralDark);
        mark.Ellipse = true;
        PlatformLook.Label(mark.GameObject, "Bang", 0, 0, 60, 60, "!", 40, PlatformLook.Error, FontWeight.Black);
        _message = PlatformLook.Label(_card, "Message", 0, -52, 430, 28, string.Empty, 19, PlatformLook.Error, FontWeight.Bold);
        _status = PlatformLook.Label(_card, "Countdown", 0, -86, 430, 28, string.Empty, 19, PlatformLook.Ink, FontWeight.Bold);
        PlatformLook.Label(_card, "Hint", 0, -136, 430, 24, "Your scores are kept and sent when it is back.", 16, PlatformLook.InkDim);
        Tick();
    }

    // Whether the countdown is the server's own wait (a rate limit) rather than the server out of reach.
    private bool _limited;

    public void ShowPicker(IReadOnlyList<Profile> profiles, string host)
    {
        _host = host;
        _profiles = profiles;
        _page = 0;
        int rows = Math.Clamp(profiles.Count, 1, PageSize);
        bool paged = profiles.Count > PageSize;
        float listHeight = (rows * RowStep) + (paged ? 48f : 0f);
        float height = 130f + listHeight + 400f;
        Rebuild(Mode.Picker, height);
        float top = height / 2f;
        Header(top, profiles.Count > 0 ? "Choose who is playing" : "Create a profile to start playing");
        _list = PlatformLook.Child(_card, "Profiles");
        _listTop = top - 130f - (RowStep / 2f) + 6f;
        float y = top - 130f - listHeight;
        if (paged)
        {
            PlatformLook.Button(_card, "MoreProfiles", 0, y + 24, 200, 36, "More profiles", primary: false, NextPage, 16);
        }

        PlatformLook.Panel(_card, "Divider", 0, y - 12, 410, 2, PlatformLook.Neutral);
        PlatformLook.Label(_card, "NewCaption", 0, y - 40, 410, 26, "New profile", 18, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
        _nameField = TextField.Create(_card, -64, y - 86, 282, 54, "Player name");
        _nameField.Submitted = Create;
        _nameField.Cancelled = Cancel;
        _nameField.Changed = () => ShowMessage(string.Empty);
        PlatformLook.Button(_card, "Create", 143, y - 86, 124, 54, "Create", primary: true, Create);
        PlatformLook.Label(_card, "LinkCaption", 0, y - 138, 410, 26, "Profile from another machine", 18, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
        _codeField = TextField.Create(_card, -64, y - 184, 282, 54, "Link code");
        _codeField.Submitted = Link;
        _codeField.Cancelled = Cancel;
        _codeField.Changed = () => ShowMessage(string.Empty);
        PlatformLook.Button(_card, "Link", 143, y - 184, 124, 54, "Link", primary: false, Link);
        _message = PlatformLook.Label(_card, "Message", 0, y - 236, 430, 28, string.Empty, 17, PlatformLook.Error, FontWeight.Bold);
        _codeLine = PlatformLook.Label(_card, "LinkCode", 0, y - 232, 430, 34, string.Empty, 24, PlatformLook.AccentDark, FontWeight.Black);
        _codeHint = PlatformLook.Label(_card, "LinkCodeHint", 0, y - 264, 430, 24, string.Empty, 15, PlatformLook.InkDim);
        PlatformLook.Back(PlatformLook.Button(_card, "Cancel", 0, y - 318, 220, 58, "Cancel", primary: false, Cancel));
        PlatformLook.Label(_card, "Server", 0, 22 - top, 420, 20, "Game services at " + host, 14, PlatformLook.InkDim);
        Message = string.Empty;
        ShownCode = string.Empty;
        FillPage();

        // With a controller, keys come on the screen for whichever field has the typing focus, under the
        // link row (over the message and Cancel, which B stands for meanwhile), kept on the screen.
        float keysTop = MathF.Max(y - 184 - 86, KeysLowestTop);
        OnScreenKeyboard.Attach(_card, _nameField, keysTop);
        OnScreenKeyboard.Attach(_card, _codeField, keysTop);
        _nameField.Focus();
    }

    /// <summary>
    /// The profile signed in with a name the game's moderators gave it (<paramref name="given"/>): the
    /// player may choose another one now, or keep it.
    /// </summary>
    public void ShowRename(string given, string host)
    {
        _host = host;
        const float height = 470f;
        Rebuild(Mode.Rename, height);
        float top = height / 2f;
        PlatformLook.Label(_card, "Title", 0, top - 50, 400, 50, "Choose a new name", 34, PlatformLook.Ink, FontWeight.Black);
        PlatformLook.Label(_card, "Told", 0, top - 96, 430, 26, "The game's moderators changed your player name to", 17, PlatformLook.InkDim);
        PlatformLook.Label(_card, "Given", 0, top - 130, 430, 34, Text.Isolate(given), 24, PlatformLook.AccentDark, FontWeight.Black);
        PlatformLook.Label(_card, "Hint", 0, top - 164, 430, 24, "Your scores stay yours. Pick a name others can see.", 16, PlatformLook.InkDim);
        _nameField = TextField.Create(_card, -64, top - 222, 282, 54, "New player name");
        _nameField.Submitted = Rename;
        _nameField.Cancelled = Keep;
        _nameField.Changed = () => ShowMessage(string.Empty);
        PlatformLook.Button(_card, "Save", 143, top - 222, 124, 54, "Save", primary: true, Rename);
        _message = PlatformLook.Label(_card, "Message", 0, top - 276, 430, 28, string.Empty, 17, PlatformLook.Error, FontWeight.Bold);
        PlatformLook.Button(_card, "Keep", 0, top - 340, 260, 58, "Keep this name", primary: false, Keep).IsCancel = true;
        PlatformLook.Label(_card, "Server", 0, 22 - top, 420, 20, "Game services at " + host, 14, PlatformLook.InkDim);
        OnScreenKeyboard.Attach(_card, _nameField, MathF.Max(top - 222 - 86, KeysLowestTop));
        Message = string.Empty;
        _nameField.Focus();
    }

    /// <summary>The lowest the screen keys' top row may sit so that their bottom row stays on a 960-unit canvas.</summary>
    private const float KeysLowestTop = -250f;

    public void ShowMessage(string text)
    {
        Message = text;
        if (_message is not null)
        {
            _message.Content = text;
            _message.Color = PlatformLook.Error;
        }

        if (text.Length > 0)
        {
            ShowCodeLines(string.Empty, string.Empty);
        }
    }

    /// <summary>The link code that moves <paramref name="name"/> to another machine, and until when it works.</summary>
    public void ShowLinkCode(string name, string code, DateTimeOffset until)
    {
        ShowMessage(string.Empty);
        ShownCode = code;
        ShowCodeLines(
            $"{Text.Isolate(name)}: {code}",
            "Enter it on the other machine before " + until.ToString("HH:mm", CultureInfo.InvariantCulture) + ". It works once.");
    }

    public void SetBusy(bool busy) => Busy = busy;

    public void Close()
    {
        if (Runtime.Input.TextFocus is TextField field && (field == _nameField || field == _codeField))
        {
            Runtime.Input.SetTextFocus(null);
        }

        GameObject.Destroy(GameObject);
    }

    protected override void Update()
    {
        if (State == Mode.Unreachable)
        {
            Tick();
        }
    }

    private void Tick()
    {
        int seconds = (int)Math.Max(0, Math.Ceiling((_retryAt - _time.GetUtcNow()).TotalSeconds));
        if (seconds == _shownSeconds)
        {
            return;
        }

        _shownSeconds = seconds;
        string trouble = _limited ? $"Sign-ins are limited at {_host} for now" : $"Can't reach the game services at {_host}";
        Message = seconds > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{trouble}: trying again in {seconds} s")
            : $"{trouble}: trying again now";
        if (_message is not null && _status is not null)
        {
            _message.Content = $"{trouble}:";
            _status.Content = seconds > 0 ? string.Create(CultureInfo.InvariantCulture, $"trying again in {seconds} s") : "trying again now";
        }
    }

    private void Rebuild(Mode mode, float height)
    {
        if (Runtime.Input.TextFocus is TextField field && (field == _nameField || field == _codeField))
        {
            Runtime.Input.SetTextFocus(null);
        }

        GameObject.Destroy(_card);
        _card = PlatformLook.Child(GameObject, "Content");
        PlatformLook.CardPanel(_card, 0, 0, 480, height);
        State = mode;
        Busy = false;
        _message = _status = _codeLine = _codeHint = null;
        _nameField = _codeField = null;
        _list = null;
    }

    private void Header(float top, string subtitle)
    {
        PlatformLook.Label(_card, "Title", 0, top - 50, 400, 50, "Sign in", 36, PlatformLook.Ink, FontWeight.Black);
        PlatformLook.Label(_card, "Subtitle", 0, top - 90, 420, 28, subtitle, 18, PlatformLook.InkDim);
    }

    private void ShowCodeLines(string code, string hint)
    {
        if (code.Length == 0)
        {
            ShownCode = string.Empty;
        }

        if (_codeLine is not null && _codeHint is not null)
        {
            _codeLine.Content = code;
            _codeHint.Content = hint;
        }
    }

    private void FillPage()
    {
        if (_list is null)
        {
            return;
        }

        foreach (Transform child in _list.Transform.Children.ToArray())
        {
            GameObject.Destroy(child.GameObject);
        }

        if (_profiles.Count == 0)
        {
            PlatformLook.Label(_list, "NoProfiles", 0, _listTop, 400, 30, "No profiles on this machine yet", 19, PlatformLook.InkDim);
            return;
        }

        int first = _page * PageSize;
        for (int i = first; i < Math.Min(first + PageSize, _profiles.Count); i++)
        {
            Profile profile = _profiles[i];
            float y = _listTop - ((i - first) * RowStep);
            Button row = PlatformLook.Button(_list, "Profile", -56, y, 300, 52, string.Empty, primary: false, () => Pick(profile));
            PlatformLook.Label(row.GameObject, "Initial", -116, 0, 40, 40, Initial(profile.Name), 20, PlatformLook.Accent, FontWeight.Black);
            PlatformLook.Label(row.GameObject, "Name", 24, 0, 210, 40, profile.Name, 21, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
            PlatformLook.Button(_list, "Move", 152, y, 104, 52, "Link code", primary: false, () => RequestCode(profile), 15);
        }
    }

    private static string Initial(string name)
    {
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(name);
        return e.MoveNext() ? e.GetTextElement().ToUpperInvariant() : "?";
    }

    private void NextPage()
    {
        int pages = (_profiles.Count + PageSize - 1) / PageSize;
        _page = (_page + 1) % pages;
        FillPage();
    }

    private void Pick(Profile profile)
    {
        if (!Busy)
        {
            Picked?.Invoke(profile);
        }
    }

    private void RequestCode(Profile profile)
    {
        if (!Busy)
        {
            CodeRequested?.Invoke(profile);
        }
    }

    private void Create()
    {
        if (!Busy && _nameField is not null)
        {
            CreateRequested?.Invoke(_nameField.Value);
        }
    }

    private void Link()
    {
        if (!Busy && _codeField is not null)
        {
            LinkRequested?.Invoke(_codeField.Value);
        }
    }

    private void Rename()
    {
        if (!Busy && _nameField is not null)
        {
            RenameRequested?.Invoke(_nameField.Value);
        }
    }

    private void Keep()
    {
        if (!Busy)
        {
            KeepRequested?.Invoke();
        }
    }

    private void Cancel()
    {
        if (!Busy)
        {
            CancelRequested?.Invoke();
        }
    }

    /// <summary>A profile as the card lists it: the credential that names it (never drawn) and the player's name.</summary>
    public sealed record Profile(string Credential, string Name)
    {
        public override string ToString() => Name;
    }
}
