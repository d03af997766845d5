using Engine.Core;
using Engine.Injection;
using Engine.UI;
using Tavoro.Scenes;
using Tavoro.Script;

/// <summary>
/// The settings card's controller: each button changes its setting at once (applied and kept by
/// <see cref="GameSettings.Change"/>), and the rows show the values as they are now. DONE, the × and Escape close the card. The card's buttons are ordinary
/// buttons, so the mouse, the keyboard's focus ring and a controller reach them alike.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const string On = "ON";
    public const string Off = "OFF";

    public SettingsCard.Parts Parts = null!;
    public Text VolumeValue = null!;
    public Button VolumeDown = null!;
    public Button VolumeUp = null!;
    public Text UiScaleValue = null!;
    public Button UiScaleDown = null!;
    public Button UiScaleUp = null!;
    public Text ReducedMotionValue = null!;
    public Button ReducedMotion = null!;
    public Text NoFlashingValue = null!;
    public Button NoFlashing = null!;
    public Text HighContrastValue = null!;
    public Button HighContrast = null!;
    public Text FullScreenValue = null!;
    public Button FullScreen = null!;
    public Button Done = null!;
    public Button Close = null!;
    public Button Previous = null!;
    public Button Next = null!;

    [Inject]
    private GameSettings Settings = null!;

    /// <summary>Told when the card has closed (the menu gives the focus ring back to its settings button).</summary>
    public Action? Closed { get; set; }

    protected override void Start()
    {
        VolumeDown.OnClick.AddListener(() => Settings.Change(s => s.Volume -= GameSettings.VolumeStep));
        VolumeUp.OnClick.AddListener(() => Settings.Change(s => s.Volume += GameSettings.VolumeStep));
        UiScaleDown.OnClick.AddListener(() => Settings.Change(s => s.UiScale -= GameSettings.UiScaleStep));
        UiScaleUp.OnClick.AddListener(() => Settings.Change(s => s.UiScale += GameSettings.UiScaleStep));
        Previous.OnClick.AddListener(() => SettingsCard.Turn(Parts, -1, Runtime));
        Next.OnClick.AddListener(() => SettingsCard.Turn(Parts, 1, Runtime));
        ReducedMotion.OnClick.AddListener(() => Settings.Change(s => s.ReducedMotion = !s.ReducedMotion));
        NoFlashing.OnClick.AddListener(() => Settings.Change(s => s.NoFlashing = !s.NoFlashing));
        HighContrast.OnClick.AddListener(() => Settings.Change(s => s.HighContrast = !s.HighContrast));
        FullScreen.OnClick.AddListener(() => Settings.Change(s => s.FullScreen = !s.FullScreen));
        Done.OnClick.AddListener(CloseCard);
        Close.OnClick.AddListener(CloseCard);
        Refresh();
    }

    protected override void Update() => Refresh();

    private void CloseCard()
    {
        GameObject.Destroy(GameObject);
        Closed?.Invoke();
    }

    private void Refresh()
    {
        Show(VolumeValue, Settings.Volume == 0 ? "MUTE" : Settings.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
        VolumeDown.Interactable = Settings.Volume > GameSettings.MinVolume;
        VolumeUp.Interactable = Settings.Volume < GameSettings.MaxVolume;
        Show(UiScaleValue, Settings.UiScale.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
        UiScaleDown.Interactable = Settings.UiScale > GameSettings.MinUiScale;
        UiScaleUp.Interactable = Settings.UiScale < GameSettings.MaxUiScale;
        Show(ReducedMotion, ReducedMotionValue, Settings.ReducedMotion);
        Show(NoFlashing, NoFlashingValue, Settings.NoFlashing);
        Show(HighContrast, HighContrastValue, Settings.HighContrast);
        Show(FullScreen, FullScreenValue, Settings.FullScreen);
    }

    /// <summary>A switch reads ON in mint with dark letters, OFF in the card's own blue.</summary>
    private static void Show(Button toggle, Text label, bool on)
    {
        Show(label, on ? On : Off);
        label.Color = on ? Palette.BackgroundBottom : Palette.Text;
        if (toggle.TargetGraphic is Image face)
        {
            face.Color = on ? Palette.Mint : Palette.Secondary;
            face.GradientBottom = on ? new Engine.Rendering.Color(0x3C, 0xB8, 0x94) : Palette.SecondaryDark;
        }
    }

    private static void Show(Text label, string text)
    {
        if (label.Content != text)
        {
            label.Content = text;
        }
    }
}
