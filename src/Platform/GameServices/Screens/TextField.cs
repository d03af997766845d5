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
/// last character, Enter submits and Escape cancels. The caret blinks while it has the focus. At
/// <see cref="MaxLength"/> characters it takes no more (a letter made of several characters, such as an
/// emoji with a skin tone, goes in whole or not at all), so the text never shrinks past what a name of
/// that length needs; its <see cref="Counter"/>, when it has one, shows how many it holds ("18/24").
/// </summary>
internal sealed class TextField : Component, IPointerClickHandler, ITextInputHandler
{
    /// <summary>The limit of a field that is given none.</summary>
    public const int MaxInput = 64;

    private readonly StringBuilder _value = new();
    private Text _label = null!;
    private int _shownCount = -1;
    private Image _box = null!;
    private string _placeholder = string.Empty;
    private string? _tailFor;
    private float _tailWidth;
    private float _tailScale;
    private string _tail = string.Empty;

    public Action? Submitted { get; set; }

    public Action? Cancelled { get; set; }

    public Action? Changed { get; set; }

    public string Value => _value.ToString();

    /// <summary>The most characters the field takes, counted as the profile-name rule counts them.</summary>
    public int MaxLength { get; set; } = MaxInput;

    /// <summary>A label that shows how many characters the field holds of its limit ("18/24"), while it holds any.</summary>
    public Text? Counter { get; set; }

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

    /// <summary>Puts the field at (<paramref name="x"/>, <paramref name="y"/>) with another size; what it holds and its focus stay.</summary>
    public void Place(float x, float y, float w, float h)
    {
        Transform.LocalPosition = new Vector3(x, y, 0);
        _box.Size = new Vector2(w, h);
        _label.Size = new Vector2(w - 32, h);
    }

    /// <summary>Where the field's box lies on the canvas (canvas units, origin top left, y down).</summary>
    public (float Left, float Top, float Right, float Bottom) CanvasRect
    {
        get
        {
            CanvasSize canvas = Runtime.Canvas;
            Vector2 centre = canvas.WorldToCanvas(Transform.Position);
            Vector3 scale = Transform.LossyScale * Screen.PixelsPerUnit;
            float hw = _box.Size.X * MathF.Abs(scale.X) / 2f;
            float hh = _box.Size.Y * MathF.Abs(scale.Y) / 2f;
            return (centre.X - hw, centre.Y - hh, centre.X + hw, centre.Y + hh);
        }
    }

    public void SetValue(string value)
    {
        _value.Clear();
        _value.Append(value);
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData) => Focus();

    public void OnTextInput(string text)
    {
        int count = ProfileNames.CountCharacters(_value.ToString());
        TextElementEnumerator elements = StringInfo.GetTextElementEnumerator(text ?? string.Empty);
        while (elements.MoveNext())
        {
            string element = RemoveControls(elements.GetTextElement());
            int size = ProfileNames.CountCharacters(element);
            if (size == 0 || count + size > MaxLength)
            {
                continue;
            }

            _value.Append(element);
            count += size;
        }

        Refresh();
        Changed?.Invoke();
    }

    private static string RemoveControls(string element)
    {
        var kept = new StringBuilder(element.Length);
        foreach (Rune rune in element.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
            {
                kept.Append(rune.ToString());
            }
        }

        return kept.ToString();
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
            string shown = Tail(_value.ToString() + (caretOn ? "|" : string.Empty));
            if (!string.Equals(shown, _label.Content, StringComparison.Ordinal))
            {
                _label.Content = shown;
            }

            _label.Color = PlatformLook.Ink;
        }

        _box.BorderColor = focused ? PlatformLook.Accent : PlatformLook.NeutralDark;
        RefreshCount();
    }

    /// <summary>
    /// What the field shows of <paramref name="shown"/>: all of it when it fits the box (squeezed a little at
    /// most: a full name of the longest kind still shows whole), else its end after an ellipsis, so the
    /// letters being typed stay in sight near their size.
    /// </summary>
    private string Tail(string shown)
    {
        if (GameObject.Scene?.Runtime is not { } runtime)
        {
            return shown;
        }

        var room = Room.Of(runtime);
        float width = _label.Size.X / 0.8f;
        if (string.Equals(shown, _tailFor, StringComparison.Ordinal) && width == _tailWidth && room.Scale == _tailScale)
        {
            return _tail;
        }

        (_tailFor, _tailWidth, _tailScale) = (shown, width, room.Scale);
        float size = room.Text(_label.FontSize);
        _tail = shown;
        if (TextMeasure.Width(room.Fonts, shown, size, FontWeight.Regular) > width)
        {
            int[] starts = StringInfo.ParseCombiningCharacters(shown);
            _tail = TextMeasure.Ellipsis;
            for (int i = 1; i < starts.Length; i++)
            {
                string candidate = TextMeasure.Ellipsis + shown[starts[i]..];
                if (TextMeasure.Width(room.Fonts, candidate, size, FontWeight.Regular) <= width)
                {
                    _tail = candidate;
                    break;
                }
            }
        }

        return _tail;
    }

    private void RefreshCount()
    {
        int used = _value.Length == 0 ? 0 : ProfileNames.CountCharacters(_value.ToString());
        if (Counter is null || used == _shownCount)
        {
            return;
        }

        _shownCount = used;
        Counter.Content = used == 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"{used}/{MaxLength}");
        Counter.Color = used >= MaxLength ? PlatformLook.Accent : PlatformLook.InkDim;
    }

    protected override void OnDestroy()
    {
        if (GameObject.Scene?.Runtime is { } runtime && runtime.Input.TextFocus == this)
        {
            runtime.Input.SetTextFocus(null);
        }
    }
}
