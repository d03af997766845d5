using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// The platform's sign-in screen: the known profiles to pick from (five a page), a field to create a
/// new one, a line for messages, and Cancel. It only reports what the player chose; the platform
/// does the work and closes it.
/// </summary>
internal sealed class SignInOverlay : Component
{
    public const string ObjectName = "GameServicesSignIn";
    private const int PageSize = 5;
    private const float RowStep = 60f;

    private IReadOnlyList<UserProfile> _profiles = [];
    private GameObject _list = null!;
    private Text _message = null!;
    private TextField _field = null!;
    private Button? _more;
    private Text _newCaption = null!;
    private Text _createCaption = null!;
    private UserProfile? _renaming;
    private UserProfile? _deleteAsked;
    private int _page;
    private float _listTop;

    public Action<UserProfile>? Picked { get; set; }

    public Action<string>? CreateRequested { get; set; }

    public Action? CancelRequested { get; set; }

    /// <summary>A profile to get the name in the field (its Edit button, then Save or Enter).</summary>
    public Action<UserProfile, string>? RenameRequested { get; set; }

    /// <summary>A profile to delete: its Delete button pressed twice (the first press asks).</summary>
    public Action<UserProfile>? DeleteRequested { get; set; }

    /// <summary>True while the platform is working on the player's choice; the buttons ignore taps meanwhile.</summary>
    public bool Busy { get; private set; }

    public string Message => _message.Content;

    public TextField NameField => _field;

    public static SignInOverlay Open(Runtime runtime, IReadOnlyList<UserProfile> profiles)
    {
        // The card grows with the list: a row per profile on the page (one line when there are none).
        int rows = Math.Clamp(profiles.Count, 1, PageSize);
        bool paged = profiles.Count > PageSize;
        float listHeight = (rows * RowStep) + (paged ? 52f : 0f);
        float height = 136f + listHeight + 290f;
        float top = height / 2f;

        GameObject root = PlatformLook.Root(runtime, ObjectName);
        PlatformLook.Backdrop(root);
        PlatformLook.CardPanel(root, 0, 0, 470, height);
        SignInOverlay overlay = root.AddComponent(new SignInOverlay());
        overlay._profiles = profiles;
        overlay._listTop = top - 136f - (RowStep / 2f) + 6f;

        PlatformLook.Label(root, "Title", 0, top - 52, 400, 50, "Sign in", 36, PlatformLook.Ink, FontWeight.Black);
        PlatformLook.Label(root, "Subtitle", 0, top - 92, 400, 30, profiles.Count > 0 ? "Choose who is playing" : "Create a profile to start playing", 19, PlatformLook.InkDim);
        overlay._list = PlatformLook.Child(root, "Profiles");
        float y = top - 136f - listHeight;
        if (paged)
        {
            overlay._more = PlatformLook.Button(root, "MoreProfiles", 0, y + 26, 200, 38, "More profiles", primary: false, overlay.NextPage, 17);
        }

        PlatformLook.Panel(root, "Divider", 0, y - 14, 400, 2, PlatformLook.Neutral);
        overlay._newCaption = PlatformLook.Label(root, "NewCaption", 0, y - 44, 400, 28, "New profile", 19, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
        overlay._field = TextField.Create(root, -62, y - 94, 276, 58, "Player name");
        overlay._field.MaxLength = ProfileNames.MaxLength;
        overlay._field.Counter = PlatformLook.Label(root, "NameCount", 170, y - 44, 60, 28, string.Empty, 16, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Right);
        overlay._field.Submitted = overlay.Create;
        overlay._field.Cancelled = overlay.Cancel;
        overlay._field.Changed = () => overlay.ShowMessage(string.Empty);
        Button create = PlatformLook.Button(root, "Create", 140, y - 94, 124, 58, "Create", primary: true, overlay.Create);
        overlay._createCaption = create.GameObject.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;
        overlay._message = PlatformLook.Label(root, "Message", 0, y - 148, 420, 30, string.Empty, 17, PlatformLook.Error, FontWeight.Bold);
        PlatformLook.Back(PlatformLook.Button(root, "Cancel", 0, y - 222, 220, 60, "Cancel", primary: false, overlay.Cancel));
        overlay.FillPage();
        overlay._field.Focus();

        // With a controller, the name is typed on keys along the bottom of the screen (over the card's
        // lower part: B cancels as that button does).
        OnScreenKeyboard.Attach(root, overlay._field, -262);
        return overlay;
    }

    public void ShowMessage(string text) => _message.Content = text;

    public void SetBusy(bool busy) => Busy = busy;

    public void Close()
    {
        if (Runtime.Input.TextFocus == _field)
        {
            Runtime.Input.SetTextFocus(null);
        }

        GameObject.Destroy(GameObject);
    }

    private void FillPage()
    {
        foreach (Transform child in _list.Transform.Children.ToArray())
        {
            GameObject.Destroy(child.GameObject);
        }

        if (_profiles.Count == 0)
        {
            PlatformLook.Label(_list, "NoProfiles", 0, _listTop, 400, 30, "No profiles yet", 20, PlatformLook.InkDim);
            return;
        }

        int first = _page * PageSize;
        for (int i = first; i < Math.Min(first + PageSize, _profiles.Count); i++)
        {
            UserProfile profile = _profiles[i];
            float y = _listTop - ((i - first) * RowStep);
            Button row = PlatformLook.Button(_list, "Profile", -64, y, 272, 52, string.Empty, primary: false, () => Pick(profile));
            PlatformLook.Label(row.GameObject, "Initial", -106, 0, 40, 40, Initial(profile.UserName), 20, PlatformLook.Accent, FontWeight.Black);
            PlatformLook.Label(row.GameObject, "Name", 24, 0, 200, 40, profile.UserName, 21, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
            PlatformLook.Button(_list, "Rename", 110, y, 64, 52, "Edit", primary: false, () => StartRename(profile), 15);
            PlatformLook.Button(_list, "Delete", 178, y, 64, 52, "Delete", primary: false, () => AskDelete(profile), 15);
        }
    }

    private static string Initial(string name)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(name);
        return e.MoveNext() ? e.GetTextElement().ToUpperInvariant() : "?";
    }

    private void NextPage()
    {
        int pages = (_profiles.Count + PageSize - 1) / PageSize;
        _page = (_page + 1) % pages;
        FillPage();
    }

    private void Pick(UserProfile profile)
    {
        if (!Busy)
        {
            Picked?.Invoke(profile);
        }
    }

    private void Create()
    {
        if (Busy)
        {
            return;
        }

        if (_renaming is { } profile)
        {
            RenameRequested?.Invoke(profile, _field.Value);
            return;
        }

        CreateRequested?.Invoke(_field.Value);
    }

    /// <summary>The field takes the profile's name to change; Save (or Enter) renames it.</summary>
    private void StartRename(UserProfile profile)
    {
        if (Busy)
        {
            return;
        }

        _renaming = profile;
        _deleteAsked = null;
        _newCaption.Content = "New name for " + Text.Isolate(profile.UserName);
        _createCaption.Content = "Save";
        _field.SetValue(profile.UserName);
        _field.Focus();
        ShowMessage(string.Empty);
    }

    /// <summary>The first press asks, in the message line; a second press on the same profile's Delete deletes it.</summary>
    private void AskDelete(UserProfile profile)
    {
        if (Busy)
        {
            return;
        }

        if (_deleteAsked?.UserId == profile.UserId)
        {
            _deleteAsked = null;
            DeleteRequested?.Invoke(profile);
            return;
        }

        _deleteAsked = profile;
        ShowMessage("Delete " + Text.Isolate(profile.UserName) + "? Press Delete again (a copy is kept).");
    }

    private void Cancel()
    {
        if (!Busy)
        {
            CancelRequested?.Invoke();
        }
    }
}
