using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Platform.GameServices.Screens;

/// <summary>
/// Keys on the screen for entering a name with a controller: digits, letters, a space, Backspace and
/// OK (which submits the field, as Enter does). Shown while a controller is in use and the field has the
/// typing focus, and hidden when the mouse or the keyboard is used again; each key is an ordinary button,
/// so the D-pad walks the keys with the focus ring and A types the one it is on. A letter is typed as a
/// capital at the start of a word and small after it. The keys keep clear of the field they type into:
/// along the canvas's bottom when there is room under the field, else just above it, else beside it; as
/// large as the text scale asks where there is room, smaller where there is not. They find their place
/// each frame they are shown, so a field that moves (a card laid out again) takes its keys along.
/// </summary>
internal sealed class OnScreenKeyboard : Component
{
    public const string ObjectName = "OnScreenKeyboard";

    private static readonly string[] Rows = ["1234567890", "QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];

    private const float Key = 44f;
    private const float Step = 48f;

    /// <summary>The gap kept between the keys and the field, and between the keys and the canvas's edge.</summary>
    private const float Gap = 16f;

    private readonly List<(Button Button, int Row, int Column)> _letters = new();
    private TextField _field = null!;
    private Text? _caption;
    private GameObject _keys = null!;
    private Image _tray = null!;
    private Button _first = null!;
    private Button _backspace = null!;
    private Button _space = null!;
    private Button _ok = null!;

    /// <summary>
    /// Puts the keys under <paramref name="parent"/> (whose origin is the canvas's centre), typing into
    /// <paramref name="field"/>; they keep clear of the field and of its <paramref name="caption"/>.
    /// </summary>
    public static OnScreenKeyboard Attach(GameObject parent, TextField field, Text? caption = null)
    {
        GameObject go = PlatformLook.Child(parent, ObjectName);
        OnScreenKeyboard keyboard = go.AddComponent(new OnScreenKeyboard());
        keyboard._field = field;
        keyboard._caption = caption;
        GameObject keys = PlatformLook.Child(go, "Keys");
        keyboard._tray = PlatformLook.Panel(keys, "Tray", 0, 0, (10 * Step) + 16, (5 * Step) + 12, PlatformLook.Card, 18);
        keyboard._tray.RaycastTarget = true;
        for (int r = 0; r < Rows.Length; r++)
        {
            string row = Rows[r];
            for (int i = 0; i < row.Length; i++)
            {
                string letter = row[i].ToString();
                Button b = PlatformLook.Button(keys, "Key", 0, 0, Key, Key, letter, primary: false, () => keyboard.Type(letter), 20);
                keyboard._letters.Add((b, r, i));
                keyboard._first ??= b;
            }
        }

        keyboard._backspace = PlatformLook.Button(keys, "Backspace", 0, 0, 100, Key, "\u232B Delete", primary: false, () => field.OnEditKey(EditKey.Backspace), 17);
        keyboard._space = PlatformLook.Button(keys, "Space", 0, 0, 128, Key, "Space", primary: false, () => keyboard.Type(" "), 17);
        keyboard._ok = PlatformLook.Button(keys, "Ok", 0, 0, 100, Key, "OK", primary: true, () => field.OnEditKey(EditKey.Enter), 18);
        foreach (Button b in keyboard._letters.Select(l => l.Button).Append(keyboard._backspace).Append(keyboard._space).Append(keyboard._ok))
        {
            // The keys size their letters to themselves (below).
            Caption(b).Scales = false;
        }

        keyboard._keys = keys;
        keys.SetActive(false);
        return keyboard;
    }

    /// <summary>Whether the keys are on the screen.</summary>
    public bool Shown => _keys.ActiveSelf;

    protected override void Update()
    {
        bool wanted = Runtime.Input.ControllerInUse && _field.HasFocus;
        if (wanted)
        {
            Arrange();
        }

        if (wanted == _keys.ActiveSelf)
        {
            return;
        }

        _keys.SetActive(wanted);
        if (wanted)
        {
            Runtime.Input.Navigation.FocusOn(_first);
        }
    }

    /// <summary>Finds the keys' place and size for where the field is now.</summary>
    private void Arrange()
    {
        var room = Room.Of(Runtime);
        (float fl, float ft, float fr, float fb) = _field.CanvasRect;
        if (_caption is { GameObject.ActiveInHierarchy: true } heading)
        {
            Vector2 at = Runtime.Canvas.WorldToCanvas(heading.Transform.Position);
            ft = MathF.Min(ft, at.Y - (heading.Size.Y / 2f));
        }

        float wanted = room.Grow(Step, 20);
        float StepIn(float w, float h) => MathF.Min(wanted, MathF.Min((w - 16f) / 10f, (h - 12f) / 5f));

        // Canvas units of each place the keys may take, and the step they get there.
        float below = StepIn(room.Width - (2 * Gap), room.Height - Gap - (fb + Gap));
        float above = StepIn(room.Width - (2 * Gap), ft - (2 * Gap));
        float leftSide = StepIn(fl - (2 * Gap), room.Height - (2 * Gap));
        float rightSide = StepIn(room.Width - fr - (2 * Gap), room.Height - (2 * Gap));
        float step = MathF.Max(MathF.Max(below, above), MathF.Max(leftSide, rightSide));
        float trayW = (10 * step) + 16f;
        float trayH = (5 * step) + 12f;

        // The tray's centre on the canvas: along the bottom, else over the field, else beside it.
        float cx = room.Width / 2f;
        float cy;
        if (below >= step)
        {
            cy = room.Height - Gap - (trayH / 2f);
        }
        else if (above >= step)
        {
            cy = ft - Gap - (trayH / 2f);
        }
        else
        {
            cx = leftSide >= step ? fl - Gap - (trayW / 2f) : fr + Gap + (trayW / 2f);
            cy = Math.Clamp((ft + fb) / 2f, Gap + (trayH / 2f), room.Height - Gap - (trayH / 2f));
        }

        // In the keys' own space: origin at the canvas's centre, y up; the top row's centre.
        float x0 = cx - (room.Width / 2f);
        float top = (room.Height / 2f) - cy + (1.5f * step) + 4f;
        float q = step / Step;
        float key = step - 4f;

        // The tray hides what it covers. Where it would cover a text of the card only in part, it
        // reaches to the canvas's edges away from the field instead, so nothing shows half under it.
        var tray = new SKRect(cx - (trayW / 2f), cy - (trayH / 2f), cx + (trayW / 2f), cy + (trayH / 2f));
        if (CutsText(tray))
        {
            tray = below >= step ? new SKRect(0, tray.Top, room.Width, room.Height)
                : above >= step ? new SKRect(0, 0, room.Width, tray.Bottom)
                : leftSide >= step ? new SKRect(0, 0, tray.Right, room.Height)
                : new SKRect(tray.Left, 0, room.Width, room.Height);
        }

        PlatformLook.Place(_tray, tray.MidX - (room.Width / 2f), (room.Height / 2f) - tray.MidY, tray.Width, tray.Height);
        float letterSize = MathF.Min(room.Text(20), 20f * q * 1.5f);
        foreach ((Button b, int r, int i) in _letters)
        {
            float left = -((Rows[r].Length - 1) * step / 2f);
            PlatformLook.Place(b, x0 + left + (i * step), top - (r * step), key, key);
            Text letter = Caption(b);
            letter.FontSize = letterSize;
            letter.Size = new Vector2(letterSize <= 20f ? key - 24f : key - 6f, key);
        }

        // The bottom row: Backspace, Space and OK, as wide as their words need and the tray holds.
        float bottom = top - (Rows.Length * step);
        float wordSize = MathF.Min(room.Text(17), 17f * q * 1.5f);
        float Need(string word, float least) => room.Scale == 1f ? least * q : MathF.Max(least * q, TextMeasure.Width(room.Fonts, word, wordSize, FontWeight.Bold) + 28f);
        float wb = Need("\u232B Delete", 100f);
        float ws = Need("Space", 128f);
        float wo = Need("OK", 100f);
        float most = (10 * step) - 4f - 12f;
        if (wb + ws + wo > most)
        {
            float k = most / (wb + ws + wo);
            (wb, ws, wo, wordSize) = (wb * k, ws * k, wo * k, wordSize * k);
        }

        float gap = 6f * q;
        PlatformLook.Place(_backspace, x0 - (ws / 2f) - gap - (wb / 2f), bottom, wb, key);
        PlatformLook.Place(_space, x0, bottom, ws, key);
        PlatformLook.Place(_ok, x0 + (ws / 2f) + gap + (wo / 2f), bottom, wo, key);
        Caption(_backspace).FontSize = wordSize;
        Caption(_space).FontSize = wordSize;
        Caption(_ok).FontSize = MathF.Min(room.Text(18), wordSize * 18f / 17f);
    }

    /// <summary>Whether a shown text of the card beneath lies partly (not wholly) inside <paramref name="tray"/> (canvas units).</summary>
    private bool CutsText(SKRect tray)
    {
        if (Transform.Parent is not { } card)
        {
            return false;
        }

        var texts = new List<Component>();
        card.GameObject.CollectComponents(texts);
        CanvasSize canvas = Runtime.Canvas;
        foreach (Component c in texts)
        {
            if (c is not Text { Content.Length: > 0 } text || !text.GameObject.ActiveInHierarchy || Within(text.Transform))
            {
                continue;
            }

            Vector2 at = canvas.WorldToCanvas(text.Transform.Position);
            var box = new SKRect(at.X - (text.Size.X / 2f), at.Y - (text.Size.Y / 2f), at.X + (text.Size.X / 2f), at.Y + (text.Size.Y / 2f));
            if (tray.IntersectsWith(box) && !tray.Contains(box))
            {
                return true;
            }
        }

        return false;
    }

    private bool Within(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (p == Transform)
            {
                return true;
            }
        }

        return false;
    }

    private static Text Caption(Button b) => b.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;

    private void Type(string key)
    {
        string value = _field.Value;
        bool wordStart = value.Length == 0 || value[^1] == ' ';
        _field.OnTextInput(wordStart ? key : key.ToLowerInvariant());
    }
}
