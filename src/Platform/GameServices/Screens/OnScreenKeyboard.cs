using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// Keys on the screen for entering a name with a controller: digits, letters, a space, Backspace and
/// OK (which submits the field, as Enter does). Shown under the card while a controller is in use, and
/// hidden when the mouse or the keyboard is used again; each key is an ordinary button, so the D-pad
/// walks the keys with the focus ring and A types the one it is on. A letter is typed as a capital at the
/// start of a word and small after it.
/// </summary>
internal sealed class OnScreenKeyboard : Component
{
    public const string ObjectName = "OnScreenKeyboard";

    private static readonly string[] Rows = ["1234567890", "QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];

    private const float Key = 44f;
    private const float Step = 48f;

    private TextField _field = null!;
    private GameObject _keys = null!;
    private Button _first = null!;

    /// <summary>Puts the keys under <paramref name="parent"/>, their top row at <paramref name="top"/>, typing into <paramref name="field"/>.</summary>
    public static OnScreenKeyboard Attach(GameObject parent, TextField field, float top)
    {
        GameObject go = PlatformLook.Child(parent, ObjectName);
        OnScreenKeyboard keyboard = go.AddComponent(new OnScreenKeyboard());
        keyboard._field = field;
        GameObject keys = PlatformLook.Child(go, "Keys");
        PlatformLook.Panel(keys, "Tray", 0, top - (2 * Step) + (Step / 2f) - 4, (10 * Step) + 16, (5 * Step) + 12, PlatformLook.Card, 18).RaycastTarget = true;
        for (int r = 0; r < Rows.Length; r++)
        {
            string row = Rows[r];
            float left = -((row.Length - 1) * Step / 2f);
            for (int i = 0; i < row.Length; i++)
            {
                string letter = row[i].ToString();
                Button b = PlatformLook.Button(keys, "Key", left + (i * Step), top - (r * Step), Key, Key, letter, primary: false, () => keyboard.Type(letter), 20);
                keyboard._first ??= b;
            }
        }

        float bottom = top - (Rows.Length * Step);
        PlatformLook.Button(keys, "Backspace", -120, bottom, 100, Key, "\u232B Delete", primary: false, () => field.OnEditKey(EditKey.Backspace), 17);
        PlatformLook.Button(keys, "Space", 0, bottom, 128, Key, "Space", primary: false, () => keyboard.Type(" "), 17);
        PlatformLook.Button(keys, "Ok", 120, bottom, 100, Key, "OK", primary: true, () => field.OnEditKey(EditKey.Enter), 18);
        keyboard._keys = keys;
        keys.SetActive(false);
        return keyboard;
    }

    /// <summary>Whether the keys are on the screen.</summary>
    public bool Shown => _keys.ActiveSelf;

    protected override void Update()
    {
        bool wanted = Runtime.Input.ControllerInUse && _field.HasFocus;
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

    private void Type(string key)
    {
        string value = _field.Value;
        bool wordStart = value.Length == 0 || value[^1] == ' ';
        _field.OnTextInput(wordStart ? key : key.ToLowerInvariant());
    }
}
