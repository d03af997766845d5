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
    private const float LaidOutWidth = 470f;
    private const int MessageLines = 3;

    private readonly List<RowParts> _rows = new();
    private IReadOnlyList<UserProfile> _profiles = [];
    private Runtime _runtime = null!;
    private Image _card = null!;
    private Text _title = null!;
    private Text[] _subtitle = [];
    private string _subtitleText = string.Empty;
    private GameObject _list = null!;
    private Text? _empty;
    private Image _divider = null!;
    private Text[] _message = [];
    private string _messageText = string.Empty;
    private TextField _field = null!;
    private Button _more = null!;
    private Button _create = null!;
    private Button _cancel = null!;
    private Text _newCaption = null!;
    private Text _createCaption = null!;
    private UserProfile? _renaming;
    private UserProfile? _deleteAsked;
    private int _page;
    private int _pageSize;
    private Geometry _rowGeometry;

    public Action<UserProfile>? Picked { get; set; }

    public Action<string>? CreateRequested { get; set; }

    public Action? CancelRequested { get; set; }

    /// <summary>A profile to get the name in the field (its Edit button, then Save or Enter).</summary>
    public Action<UserProfile, string>? RenameRequested { get; set; }

    /// <summary>A profile to delete: its Delete button pressed twice (the first press asks).</summary>
    public Action<UserProfile>? DeleteRequested { get; set; }

    /// <summary>True while the platform is working on the player's choice; the buttons ignore taps meanwhile.</summary>
    public bool Busy { get; private set; }

    public string Message => _messageText;

    public TextField NameField => _field;

    /// <summary>Profiles on one page at the canvas and text scale of now: as many as fit, at most five.</summary>
    public int ShownPageSize => _pageSize;

    /// <summary>The page on screen, from 0.</summary>
    public int Page => _page;

    public static SignInOverlay Open(Runtime runtime, IReadOnlyList<UserProfile> profiles)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        PlatformLook.Backdrop(root);
        SignInOverlay overlay = root.AddComponent(new SignInOverlay());
        overlay._runtime = runtime;
        overlay._card = PlatformLook.CardPanel(root, 0, 0, LaidOutWidth, 400);
        overlay._profiles = profiles;

        overlay._title = PlatformLook.Label(root, "Title", 0, 0, 400, 50, "Sign in", 36, PlatformLook.Ink, FontWeight.Black);
        overlay._subtitleText = profiles.Count > 0 ? "Choose who is playing" : "Create a profile to start playing";
        overlay._subtitle = [PlatformLook.Label(root, "Subtitle", 0, 0, 400, 30, overlay._subtitleText, 19, PlatformLook.InkDim), PlatformLook.Label(root, "SubtitleMore", 0, 0, 400, 30, string.Empty, 19, PlatformLook.InkDim)];
        overlay._list = PlatformLook.Child(root, "Profiles");
        overlay._more = PlatformLook.Button(root, "MoreProfiles", 0, 0, 200, 38, "More profiles", primary: false, overlay.NextPage, 17);

        overlay._divider = PlatformLook.Panel(root, "Divider", 0, 0, 400, 2, PlatformLook.Neutral);
        overlay._newCaption = PlatformLook.Label(root, "NewCaption", 0, 0, 400, 28, "New profile", 19, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
        overlay._field = TextField.Create(root, 0, 0, 276, 58, "Player name");
        overlay._field.MaxLength = ProfileNames.MaxLength;
        overlay._field.Counter = PlatformLook.Label(root, "NameCount", 0, 0, 60, 28, string.Empty, 16, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Right);
        overlay._field.Submitted = overlay.Create;
        overlay._field.Cancelled = overlay.Cancel;
        overlay._field.Changed = () => overlay.ShowMessage(string.Empty);
        overlay._create = PlatformLook.Button(root, "Create", 0, 0, 124, 58, "Create", primary: true, overlay.Create);
        overlay._createCaption = overlay._create.GameObject.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;
        overlay._message = new Text[MessageLines];
        for (int i = 0; i < MessageLines; i++)
        {
            overlay._message[i] = PlatformLook.Label(root, i == 0 ? "Message" : "MessageMore", 0, 0, 420, 30, string.Empty, 17, PlatformLook.Error, FontWeight.Bold);
        }

        overlay._cancel = PlatformLook.Back(PlatformLook.Button(root, "Cancel", 0, 0, 220, 60, "Cancel", primary: false, overlay.Cancel));

        // With a controller, the name is typed on keys that keep clear of the field (B cancels as that
        // button does).
        OnScreenKeyboard.Attach(root, overlay._field, overlay._newCaption);
        overlay.Arrange();
        overlay._field.Focus();

        // Laid out again in place whenever the canvas or the text scale changes: the typed name, the
        // focus and the page stay.
        Layout.Follow(root, overlay.Arrange, runtime);
        return overlay;
    }

    public void ShowMessage(string text)
    {
        text ??= string.Empty;
        if (text == _messageText)
        {
            return;
        }

        _messageText = text;
        Arrange();
    }

    public void SetBusy(bool busy) => Busy = busy;

    public void Close()
    {
        // Gives up the text focus only if this field holds it, so another control's focus is left
        // alone.
        if (Runtime.Input.TextFocus == _field)
        {
            Runtime.Input.SetTextFocus(null);
        }

        GameObject.Destroy(GameObject);
    }

    /// <summary>
    /// Lays the card out for the canvas and text scale of now: a column on a portrait canvas (and on a
    /// landscape one while it holds the list), or the list beside the new-profile part on a landscape
    /// canvas; as many profiles a page as fit; the message broken into lines that fit the card.
    /// </summary>
    private void Arrange()
    {
        var r = Room.Of(_runtime);
        int count = _profiles.Count;
        int wanted = Math.Clamp(count, 1, PageSize);

        // A column on its own, or (on a landscape canvas) the list beside the new profile: whichever
        // shows more profiles a page.
        Plan plan = Measure(r, r.CardWidth(LaidOutWidth), beside: false);
        if ((plan.Rows < wanted || plan.Height > r.CardHeightLimit) && r.Width >= r.Height * 1.2f)
        {
            Plan side = Measure(r, MathF.Min((r.Width - (2 * Room.Margin)) / 2f, r.CardWidth(LaidOutWidth)), beside: true);
            bool fits = plan.Height <= r.CardHeightLimit;
            bool sideFits = side.Height <= r.CardHeightLimit;
            if ((sideFits && !fits) || (sideFits == fits && side.Rows > plan.Rows))
            {
                plan = side;
            }
        }

        float column = plan.Column;
        float k = column / LaidOutWidth;
        bool beside = plan.Beside;
        int rows = plan.Rows;
        bool paged = count > rows;
        float listH = (rows * plan.Step) + (paged ? plan.MoreBlock : 0f);
        float height = plan.Height;
        float top = height / 2f;
        float left = beside ? -column / 2f : 0f;
        float right = beside ? column / 2f : 0f;
        PlatformLook.Place(_card, 0, 0, beside ? 2 * column : column, height);

        float titleH = r.Grow(50, 36);
        PlatformLook.Place(_title, left, top - 27f - (titleH / 2f), 400f * k, titleH);
        float subtitleTop = top - 27f - titleH;
        float subtitleLineH = plan.Subtitle.Count <= 1 ? plan.SubtitleH : plan.SubtitleH / plan.Subtitle.Count;
        for (int i = 0; i < _subtitle.Length; i++)
        {
            _subtitle[i].Content = i < plan.Subtitle.Count ? plan.Subtitle[i] : string.Empty;
            PlatformLook.Place(_subtitle[i], left, subtitleTop - (subtitleLineH / 2f) - (i * subtitleLineH), 400f * k, subtitleLineH);
        }

        float listTop = top - plan.Header;
        float y = listTop - listH;
        _more.GameObject.SetActive(paged);
        PlatformLook.Place(_more, left, y + (plan.MoreBlock / 2f), r.GrowWidth(200, "More profiles", 17, FontWeight.Bold), plan.MoreBlock - 14f);

        _rowGeometry = new Geometry(r, left, listTop - (plan.Step / 2f) + 6f, plan.Step, r.Grow(52, 21), k, plan.Wrapped);
        int first = _page * _pageSize;
        if (rows != _pageSize)
        {
            // The page keeps its first profile in sight.
            _pageSize = rows;
            _page = first / rows;
            FillPage();
        }
        else
        {
            PlaceRows();
        }

        // The new profile: under the list, or at the top of the right-hand part.
        float captionH = r.Grow(28, 19);
        float fieldH = r.Grow(58, 22);
        float cancelH = r.Grow(60, 22);
        float partTop = beside ? top - 27f + 30f : y;
        _divider.GameObject.SetActive(!beside);
        PlatformLook.Place(_divider, 0, y - 14f, 400f * k, 2);
        float captionY = partTop - 30f - (captionH / 2f);
        PlatformLook.Place(_newCaption, right, captionY, 400f * k, captionH);
        PlatformLook.Place(_field.Counter!, right + (170f * k), captionY, r.GrowWidth(60, "24/24", 16, FontWeight.Bold), captionH);
        float createW = MathF.Max(r.GrowWidth(124, "Create", 22, FontWeight.Bold), r.GrowWidth(124, "Save", 22, FontWeight.Bold));
        float fieldW = (402f * k) - 2f - createW;
        float fieldY = captionY - (captionH / 2f) - 7f - (fieldH / 2f);
        _field.Place(right - (200f * k) + (fieldW / 2f), fieldY, fieldW, fieldH);
        PlatformLook.Place(_create, right + (202f * k) - (createW / 2f), fieldY, createW, fieldH);

        float messageTop = fieldY - (fieldH / 2f) - 10f;
        IReadOnlyList<string> lines = plan.Message;
        float lineH = r.Grow(26, 17);
        for (int i = 0; i < _message.Length; i++)
        {
            Text line = _message[i];
            line.Content = i < lines.Count ? lines[i] : string.Empty;
            float lineY = lines.Count <= 1 ? messageTop - (plan.MessageH / 2f) : messageTop - 4f - (lineH / 2f) - (i * lineH);
            PlatformLook.Place(line, right, lineY, 420f * k, lines.Count <= 1 ? MathF.Max(plan.MessageH, 1f) : lineH);
        }

        PlatformLook.Place(_cancel, right, messageTop - plan.MessageH - 29f - (cancelH / 2f), r.GrowWidth(220, "Cancel (B)", 22, FontWeight.Bold), cancelH);
    }

    /// <summary>What a layout of the card in columns <paramref name="column"/> wide holds: its parts' heights and the profiles a page.</summary>
    private Plan Measure(Room r, float column, bool beside)
    {
        float k = column / LaidOutWidth;
        int count = _profiles.Count;
        int wanted = Math.Clamp(count, 1, PageSize);
        IReadOnlyList<string> subtitle = r.Wrap(_subtitleText, 400f * k, 19, FontWeight.Regular, 2);
        float subtitleH = subtitle.Count <= 1 ? r.Grow(30, 19) : subtitle.Count * r.Grow(26, 19);
        float header = 27f + r.Grow(50, 36) + subtitleH + 29f;
        IReadOnlyList<string> message = r.Wrap(_messageText, 420f * k, 17, FontWeight.Bold, MessageLines);
        float messageH = message.Count switch
        {
            // Room for a line is kept at the smallest scale, where the card always had it.
            0 => r.Scale == 1f ? 30f : 6f,
            1 => r.Grow(30, 17),
            _ => (message.Count * r.Grow(26, 17)) + 8f,
        };
        float rest = 30f + r.Grow(28, 19) + 7f + r.Grow(58, 22) + 10f + messageH + 29f + r.Grow(60, 22) + 38f;

        // A row holds the name with Edit and Delete beside it, or under it when the name would have too little room.
        float rowH = r.Grow(52, 21);
        bool wrapped = RowNameWidth(r, k, wrapped: false) < 3.5f * r.Text(21);
        float step = wrapped ? (2 * rowH) + 12f : rowH + 8f;
        float moreBlock = r.Grow(38, 17) + 14f;
        float room = r.CardHeightLimit - header - (beside ? 38f : rest);
        int rows = Math.Clamp((int)MathF.Floor(room / step), 1, wanted);
        if (count > rows)
        {
            rows = Math.Clamp((int)MathF.Floor((room - moreBlock) / step), 1, wanted);
        }

        float listH = (rows * step) + (count > rows ? moreBlock : 0f);
        float height = beside ? MathF.Max(header + listH + 38f, rest - 30f + 27f) : header + listH + rest;
        return new Plan(column, beside, rows, step, wrapped, header, rest, moreBlock, subtitleH, subtitle, message, messageH, height);
    }

    /// <summary>How wide the name in a profile's row is in columns scaled by <paramref name="k"/>.</summary>
    private static float RowNameWidth(Room r, float k, bool wrapped)
    {
        float editW = r.GrowWidth(64, "Edit", 15, FontWeight.Bold);
        float deleteW = r.GrowWidth(64, "Delete", 15, FontWeight.Bold);
        float pickW = wrapped ? 410f * k : (410f * k) - 10f - editW - deleteW;
        return pickW - 32f - r.Grow(40, 20);
    }

    private void FillPage()
    {
        foreach (Transform child in _list.Transform.Children.ToArray())
        {
            GameObject.Destroy(child.GameObject);
        }

        _rows.Clear();
        _empty = null;
        if (_profiles.Count == 0)
        {
            _empty = PlatformLook.Label(_list, "NoProfiles", 0, 0, 400, 30, "No profiles yet", 20, PlatformLook.InkDim);
            PlaceRows();
            return;
        }

        int first = _page * _pageSize;
        for (int i = first; i < Math.Min(first + _pageSize, _profiles.Count); i++)
        {
            UserProfile profile = _profiles[i];
            Button row = PlatformLook.Button(_list, "Profile", 0, 0, 272, 52, string.Empty, primary: false, () => Pick(profile));
            Text initial = PlatformLook.Label(row.GameObject, "Initial", 0, 0, 40, 40, Initial(profile.UserName), 20, PlatformLook.Accent, FontWeight.Black);
            Text name = PlatformLook.Label(row.GameObject, "Name", 0, 0, 200, 40, profile.UserName, 21, PlatformLook.Ink, FontWeight.Bold, TextAlign.Left);
            Button rename = PlatformLook.Button(_list, "Rename", 0, 0, 64, 52, "Edit", primary: false, () => StartRename(profile), 15);
            Button delete = PlatformLook.Button(_list, "Delete", 0, 0, 64, 52, "Delete", primary: false, () => AskDelete(profile), 15);
            _rows.Add(new RowParts(profile, row, initial, name, rename, delete));
        }

        PlaceRows();
    }

    /// <summary>Puts the page's rows where the layout of now has them: the name button, then Edit and Delete.</summary>
    private void PlaceRows()
    {
        Geometry g = _rowGeometry;
        if (_empty is not null)
        {
            PlatformLook.Place(_empty, g.Left, g.FirstY, 400f * g.K, g.Room.Grow(30, 20));
        }

        float editW = g.Room.GrowWidth(64, "Edit", 15, FontWeight.Bold);
        float deleteW = g.Room.GrowWidth(64, "Delete", 15, FontWeight.Bold);
        float pickW = g.Wrapped ? 410f * g.K : (410f * g.K) - 10f - editW - deleteW;
        float initialW = g.Room.Grow(40, 20);
        float nameW = RowNameWidth(g.Room, g.K, g.Wrapped);
        float x0 = g.Left - (200f * g.K);
        for (int i = 0; i < _rows.Count; i++)
        {
            RowParts row = _rows[i];
            float y = g.FirstY - (i * g.Step);

            // Wrapped: the name on the row's first line, Edit and Delete under it on the right.
            float pickY = g.Wrapped ? y + (g.RowHeight / 2f) + 2f : y;
            float buttonsY = g.Wrapped ? y - (g.RowHeight / 2f) - 2f : y;
            PlatformLook.Place(row.Pick, x0 + (pickW / 2f), pickY, pickW, g.RowHeight);
            PlatformLook.Place(row.Initial, (-pickW / 2f) + 10f + (initialW / 2f), 0, initialW, initialW);
            PlatformLook.Place(row.Name, (-pickW / 2f) + 20f + initialW + (nameW / 2f), 0, nameW, g.Room.Grow(40, 21));
            row.Name.Content = g.Room.Ellipsize(row.Profile.UserName, nameW, 21, FontWeight.Bold);
            float right = g.Left + (210f * g.K);
            PlatformLook.Place(row.Rename, g.Wrapped ? right - deleteW - 4f - (editW / 2f) : x0 + pickW + 6f + (editW / 2f), buttonsY, editW, g.RowHeight);
            PlatformLook.Place(row.Delete, right - (deleteW / 2f), buttonsY, deleteW, g.RowHeight);
        }
    }

    private static string Initial(string name)
    {
        // Takes a whole text element, so an emoji or accented letter made of several chars is not
        // cut; an empty name gives "?".
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(name);
        return e.MoveNext() ? e.GetTextElement().ToUpperInvariant() : "?";
    }

    private void NextPage()
    {
        int pages = (_profiles.Count + _pageSize - 1) / _pageSize;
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

    /// <summary>Where the page's rows go: the list's column, its first row's centre, the step between rows.</summary>
    private readonly record struct Geometry(Room Room, float Left, float FirstY, float Step, float RowHeight, float K, bool Wrapped);

    /// <summary>A layout of the card measured for a column width: what it holds and how tall its parts are.</summary>
    private readonly record struct Plan(float Column, bool Beside, int Rows, float Step, bool Wrapped, float Header, float Rest, float MoreBlock, float SubtitleH, IReadOnlyList<string> Subtitle, IReadOnlyList<string> Message, float MessageH, float Height);

    /// <summary>One profile's row: the name button (its initial and name) with Edit and Delete beside it.</summary>
    private sealed record RowParts(UserProfile Profile, Button Pick, Text Initial, Text Name, Button Rename, Button Delete);
}
