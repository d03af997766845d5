using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// A one-line text field: a tap gives it the text focus; typed text is appended, Backspace removes the
/// last character, Enter submits and Escape cancels. The caret blinks while it has the focus.
/// </summary>
internal sealed class TextField : Component, IPointerClickHandler, ITextInputHandler
{
    /// <summary>Input beyond this many characters is ignored (names are refused well before it).</summary>
    public const int MaxInput = 64;

    private readonly StringBuilder _value = new();
    private Text _label = null!;
    private Image _box = null!;
    private string _placeholder = string.Empty;

    public Action? Submitted { get; set; }

    public Action? Cancelled { get; set; }

    public Action? Changed { get; set; }

    public string Value => _value.ToString();

    public bool HasFocus => GameObject.Scene?.Runtime?.Input.TextFocus == this;

    public static TextField Create(GameObject parent, float x, float y, float w, float h, string placeholder)
    {
        GameObject go = PlatformLook.Child(parent, "TextField", x, y);
        Image box = go.AddComponent<Image>();
        box.Size = new Vector2(w, h);
        box.Color = Color.White;
        box.CornerRadius = 14f;
        box.BorderColor = PlatformLook.NeutralDark;
        box.BorderWidth = 2f;
        box.RaycastTarget = true;
        Text label = PlatformLook.Label(go, "Value", 0, 0, w - 32, h, placeholder, 22f, PlatformLook.InkDim, FontWeight.Regular, TextAlign.Left);
        TextField field = go.AddComponent(new TextField());
        field._box = box;
        field._label = label;
        field._placeholder = placeholder;
        return field;
    }

    public void Focus() => Runtime.Input.SetTextFocus(this);

    public void SetValue(string value)
    {
        _value.Clear();
        _value.Append(value);
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData) => Focus();

    public void OnTextInput(string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || CountRunes() >= MaxInput)
            {
                continue;
            }

            _value.Append(rune.ToString());
        }

        Refresh();
        Changed?.Invoke();
    }

    public void OnEditKey(EditKey key)
    {
        switch (key)
        {
            case EditKey.Backspace when _value.Length > 0:
                string current = _value.ToString();
                int last = StringInfo.ParseCombiningCharacters(current) is { Length: > 0 } starts ? starts[^1] : 0;
                _value.Remove(last, current.Length - last);
                Refresh();
                Changed?.Invoke();
                break;
            case EditKey.Enter:
                Submitted?.Invoke();
                break;
            case EditKey.Escape:
                Cancelled?.Invoke();
                break;
        }
    }

    private int CountRunes()
    {
        int n = 0;
        foreach (Rune _ in _value.ToString().EnumerateRunes())
        {
            n++;
        }

        return n;
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_label is null)
        {
            return;
        }

        bool focused = HasFocus;
        bool caretOn = focused && ((int)(Runtime.Time.TimeAsDouble * 2) % 2 == 0);
        if (_value.Length == 0 && !focused)
        {
            _label.Content = _placeholder;
            _label.Color = PlatformLook.InkDim;
        }
        else
        {
            string shown = _value.ToString() + (caretOn ? "|" : string.Empty);
            if (!string.Equals(shown, _label.Content, StringComparison.Ordinal))
            {
                _label.Content = shown;
            }

            _label.Color = PlatformLook.Ink;
        }

        _box.BorderColor = focused ? PlatformLook.Accent : PlatformLook.NeutralDark;
    }

    protected override void OnDestroy()
    {
        if (GameObject.Scene?.Runtime is { } runtime && runtime.Input.TextFocus == this)
        {
            runtime.Input.SetTextFocus(null);
        }
    }
}
