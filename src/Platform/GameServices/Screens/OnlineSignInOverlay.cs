using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// The online platform's sign-in card. It connects, says plainly when the server cannot be reached
/// (counting down to the next try), or lets the player choose: one of this machine's profiles for the
/// server (four a page, each with a button that shows a link code to move it to another machine, one
/// that renames it on the server and one that forgets it on this machine, asking first), a new profile,
/// or a profile from another machine by its link code. After a sign-in whose name the game's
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
    private MessageLines? _message;
    private Text? _newCaption;
    private Text? _createCaption;
    private Profile? _renaming;
    private Profile? _forgetAsked;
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
    /// <summary>
    /// The seconds last written. Tick cannot produce -1, so setting it forces the next Tick to
    /// write the texts.
    /// </summary>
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

    /// <summary>A profile of the list to get the name in the field (its Edit button, then Save or Enter).</summary>
    public Action<Profile, string>? RenameProfileRequested { get; set; }

    /// <summary>A profile to forget on this machine: its Delete button pressed twice (the first press asks).</summary>
    public Action<Profile>? ForgetRequested { get; set; }

    /// <summary>The profile whose new name the field holds, or null while the field makes a new profile.</summary>
    public Profile? Renaming => _renaming;

    /// <summary>The player keeps the name the moderators gave (or closes the rename card).</summary>
    public Action? KeepRequested { get; set; }

    public Mode State { get; private set; }

    /// <summary>
    /// While true, picking, creating, linking, asking for a code and cancelling all do nothing.
    /// Rebuild resets it, so each new mode starts unblocked.
    /// </summary>
    public bool Busy { get; private set; }

    /// <summary>The card's message line (a refusal, a problem, the unreachable notice).</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>The link code shown, or the empty text.</summary>
    public string ShownCode { get; private set; } = string.Empty;

    /// <summary>
    /// The whole list given to ShowPicker, not just the rows of the current page.
    /// </summary>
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
        // The card is centred on 0, so its top edge is half its height: 300 gives 150.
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
        _trouble = PlatformLook.Label(_card, "Message", 0, -52, 430, 28, string.Empty, 19, PlatformLook.Ink, FontWeight.Bold);
        _status = PlatformLook.Label(_card, "Countdown", 0, -86, 430, 28, string.Empty, 19, PlatformLook.Ink, FontWeight.Bold);
        PlatformLook.Label(_card, "Hint", 0, -136, 430, 24, "Your scores are kept and sent when it is back.", 16, PlatformLook.InkDim);
        Tick();
    }

    private Text? _trouble;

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
        float height = 130f + listHeight + 436f;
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
        _newCaption = PlatformLook.Label(_card, "NewCaption", 0, y - 40, 410, 26, "New profile", 18, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
        _nameField = TextField.Create(_card, -64, y - 86, 282, 54, "Player name");
        _nameField.Submitted = Create;
        _nameField.Cancelled = Cancel;
        _nameField.Changed = () => ShowMessage(string.Empty);
        Button create = PlatformLook.Button(_card, "Create", 143, y - 86, 124, 54, "Create", primary: true, Create);
        _createCaption = create.GameObject.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;
        PlatformLook.Label(_card, "LinkCaption", 0, y - 138, 410, 26, "Profile from another machine", 18, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
        _codeField = TextField.Create(_card, -64, y - 184, 282, 54, "Link code");
        _codeField.Submitted = Link;
        _codeField.Cancelled = Cancel;
        _codeField.Changed = () => ShowMessage(string.Empty);
        PlatformLook.Button(_card, "Link", 143, y - 184, 124, 54, "Link", primary: false, Link);
        _message = MessageLines.Create(_card, y - 264);
        _codeLine = PlatformLook.Label(_card, "LinkCode", 0, y - 232, 430, 34, string.Empty, 24, PlatformLook.AccentDark, FontWeight.Black);
        _codeHint = PlatformLook.Label(_card, "LinkCodeHint", 0, y - 264, 430, 24, string.Empty, 15, PlatformLook.InkDim);
        PlatformLook.Back(PlatformLook.Button(_card, "Cancel", 0, y - 354, 220, 58, "Cancel", primary: false, Cancel));
        PlatformLook.Label(_card, "Server", 0, 22 - top, 420, 20, "Game services at " + host, 14, PlatformLook.InkDim);
        Message = string.Empty;
        ShownCode = string.Empty;
        FillPage();

        // With a controller, keys come on the screen for whichever field has the typing focus, under the
        // link row (over the message and Cancel, which B stands for meanwhile), kept on the screen.
        OnScreenKeyboard.Attach(_card, _nameField);
        OnScreenKeyboard.Attach(_card, _codeField);
        _nameField.Focus();
    }

    /// <summary>
    /// The profile signed in with a name the game's moderators gave it (<paramref name="given"/>): the
    /// player may choose another one now, or keep it.
    /// </summary>
    public void ShowRename(string given, string host)
    {
        _host = host;
        const float height = 490f;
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
        _message = MessageLines.Create(_card, top - 290, lines: 2);
        PlatformLook.Button(_card, "Keep", 0, top - 364, 260, 58, "Keep this name", primary: false, Keep).IsCancel = true;
        PlatformLook.Label(_card, "Server", 0, 22 - top, 420, 20, "Game services at " + host, 14, PlatformLook.InkDim);
        OnScreenKeyboard.Attach(_card, _nameField);
        Message = string.Empty;
        _nameField.Focus();
    }

    /// <summary>Tells of a problem or a refusal on the card's message lines (empty clears them).</summary>
    public void ShowMessage(string text) => ShowLines(text, trouble: true);

    /// <summary>Tells what was done (a profile renamed or forgotten) on the card's message lines.</summary>
    public void ShowNote(string text) => ShowLines(text, trouble: false);

    private void ShowLines(string text, bool trouble)
    {
        Message = text;
        _message?.Show(text, trouble);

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
        // Focus is given up if one of this card's fields holds it, or input would stay tied to a
        // destroyed field; focus held elsewhere is left alone.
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
        if (_trouble is not null && _status is not null)
        {
            _trouble.Content = $"{trouble}:";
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
        _message = null;
        _trouble = _status = _codeLine = _codeHint = _newCaption = _createCaption = null;
        _renaming = _forgetAsked = null;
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
            Button row = PlatformLook.Button(_list, "Profile", -120, y, 196, 52, string.Empty, primary: false, () => Pick(profile));
            PlatformLook.Label(row.GameObject, "Initial", -70, 0, 40, 40, Initial(profile.Name), 20, PlatformLook.Accent, FontWeight.Black);
            PlatformLook.Label(row.GameObject, "Name", 22, 0, 128, 40, profile.Name, 20, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
            PlatformLook.Button(_list, "Move", 24, y, 88, 52, "Link code", primary: false, () => RequestCode(profile), 15);
            PlatformLook.Button(_list, "Rename", 106, y, 68, 52, "Edit", primary: false, () => StartRename(profile), 15);
            PlatformLook.Button(_list, "Delete", 180, y, 72, 52, "Delete", primary: false, () => AskForget(profile), 15);
        }
    }

    private static string Initial(string name)
    {
        // Takes a whole text element, so a surrogate pair or a letter with combining marks is not
        // cut apart; an empty name gives a question mark.
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(name);
        return e.MoveNext() ? e.GetTextElement().ToUpperInvariant() : "?";
    }

    private void NextPage()
    {
        // Division rounded up: 6 profiles give (6 + 3) / 4 = 2 pages, after which the page wraps
        // to 0. The button exists only above four profiles, so there are at least 2 pages.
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
        if (Busy || _nameField is null)
        {
            return;
        }

        if (_renaming is { } profile)
        {
            RenameProfileRequested?.Invoke(profile, _nameField.Value);
            return;
        }

        CreateRequested?.Invoke(_nameField.Value);
    }

    /// <summary>The field takes the profile's name to change; Save (or Enter) sends the new one to the server.</summary>
    private void StartRename(Profile profile)
    {
        if (Busy || _nameField is null || _newCaption is null || _createCaption is null)
        {
            return;
        }

        _renaming = profile;
        _forgetAsked = null;
        _newCaption.Content = "New name for " + Text.Isolate(profile.Name);
        _createCaption.Content = "Save";
        _nameField.SetValue(profile.Name);
        _nameField.Focus();
        ShowMessage(string.Empty);
    }

    /// <summary>The first press asks, on the message lines; a second press on the same profile's Delete forgets it.</summary>
    private void AskForget(Profile profile)
    {
        if (Busy)
        {
            return;
        }

        if (_forgetAsked?.Credential == profile.Credential)
        {
            _forgetAsked = null;
            ForgetRequested?.Invoke(profile);
            return;
        }

        _forgetAsked = profile;
        string name = Text.Isolate(profile.Name);
        ShowLines(
            $"Forget {name} on this machine? It stays on the server: a link code from another machine with {name} brings it back. Press Delete again.",
            trouble: true);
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

    /// <summary>
    /// Reports the wish only; the card stays until Close is called.
    /// </summary>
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
        /// <summary>
        /// A record's generated text would include the credential; this override keeps it out of
        /// any text made from a profile.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The card's message: up to a few lines of the card's normal text on a soft panel (warm for a problem,
    /// blue for what was done), broken between words, hidden while there is nothing to say.
    /// </summary>
    internal sealed class MessageLines
    {
        public const float FontSize = 18f;
        private const float LineStep = 22f;
        private const int CharsPerLine = 40;
        private static readonly Color TroubleSoft = new(0xFD, 0xEF, 0xD6);
        private static readonly Color TroubleSoftBottom = new(0xFA, 0xE3, 0xBD);

        private readonly Image _panel;
        private readonly Text[] _lines;
        private readonly float _center;

        private MessageLines(Image panel, Text[] lines, float center)
        {
            _panel = panel;
            _lines = lines;
            _center = center;
        }

        public static MessageLines Create(GameObject card, float center, int lines = 4)
        {
            Image panel = PlatformLook.Panel(card, "Message", 0, center, 436, 20, TroubleSoft, 12, TroubleSoftBottom);
            panel.GameObject.SetActive(false);
            var texts = new Text[lines];
            for (int i = 0; i < lines; i++)
            {
                texts[i] = PlatformLook.Label(card, "MessageLine", 0, center, 412, LineStep, string.Empty, FontSize, PlatformLook.Ink, FontWeight.Bold);
            }

            return new MessageLines(panel, texts, center);
        }

        public void Show(string text, bool trouble)
        {
            IReadOnlyList<string> lines = Break(text, CharsPerLine, _lines.Length);
            float first = _center + ((lines.Count - 1) * LineStep / 2f);
            for (int i = 0; i < _lines.Length; i++)
            {
                _lines[i].Content = i < lines.Count ? lines[i] : string.Empty;
                _lines[i].GameObject.Transform.LocalPosition = new Vector3(0, first - (i * LineStep), 0);
            }

            _panel.GameObject.SetActive(lines.Count > 0);
            _panel.Size = new Vector2(_panel.Size.X, (lines.Count * LineStep) + 14f);
            _panel.Color = trouble ? TroubleSoft : PlatformLook.AccentSoft;
            _panel.GradientBottom = trouble ? TroubleSoftBottom : PlatformLook.AccentSoft;
        }

        /// <summary>
        /// The text in lines of about <paramref name="perLine"/> letters, broken at spaces; the last line
        /// takes what is left (its label shrinks it to fit).
        /// </summary>
        internal static IReadOnlyList<string> Break(string text, int perLine, int maxLines)
        {
            var lines = new List<string>();
            string rest = text.Trim();
            while (rest.Length > 0)
            {
                if (lines.Count == maxLines - 1 || new StringInfo(rest).LengthInTextElements <= perLine)
                {
                    lines.Add(rest);
                    break;
                }

                int cut = rest.LastIndexOf(' ', Math.Min(perLine, rest.Length - 1));
                if (cut <= 0)
                {
                    cut = rest.IndexOf(' ', StringComparison.Ordinal);
                    if (cut <= 0)
                    {
                        lines.Add(rest);
                        break;
                    }
                }

                lines.Add(rest[..cut]);
                rest = rest[(cut + 1)..].TrimStart();
            }

            return lines;
        }
    }
}
