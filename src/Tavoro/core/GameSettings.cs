namespace Tavoro.Script;

/// <summary>
/// The player's settings: how loud, how much moves and flashes, and the window. One instance for the run, made by the host from what it keeps (the
/// desktop: settings.json in the data folder) and handed to the game; everything here is on the main
/// thread. A change is told to <see cref="Changed"/> at once (the game and the host apply it) and then
/// kept through the store.
/// </summary>
public sealed class GameSettings
{
    public const int MinVolume = 0;
    public const int MaxVolume = 100;
    public const int VolumeStep = 10;

    /// <summary>The UI scale's bounds and step, in percent (100 % draws the text as laid out).</summary>
    public const int MinUiScale = 100;
    public const int MaxUiScale = 200;
    public const int UiScaleStep = 25;

    private readonly Action<GameSettings>? _keep;
    private int _volume = MaxVolume;
    private int _uiScale = MinUiScale;

    /// <param name="keep">Writes the settings where the host keeps them; null keeps them for this run only.</param>
    public GameSettings(Action<GameSettings>? keep = null) => _keep = keep;

    /// <summary>Told after every change, with the settings as they are now.</summary>
    public event Action<GameSettings>? Changed;

    /// <summary>Sound volume in percent; the SOUND ON/OFF switch mutes without changing it.</summary>
    public int Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, MinVolume, MaxVolume);
    }

    public bool ReducedMotion { get; set; }

    /// <summary>
    /// How large the text is drawn, in percent: 100 to 200 in steps of 25 (a value between steps goes to
    /// the step below). Body text grows by the whole scale and display text by less
    /// (<see cref="Engine.UI.UiScale"/>); what holds the text grows with it.
    /// </summary>
    public int UiScale
    {
        get => _uiScale;
        set
        {
            int clamped = Math.Clamp(value, MinUiScale, MaxUiScale);
            _uiScale = clamped - ((clamped - MinUiScale) % UiScaleStep);
        }
    }

    public bool NoFlashing { get; set; }

    /// <summary>Text and controls drawn in colours that stand out from what lies under them (<see cref="Tavoro.Scenes.HighContrast"/>).</summary>
    public bool HighContrast { get; set; }

    public bool FullScreen { get; set; }

    /// <summary>Where the window was and how large (in points) when it was last windowed; null: the default place.</summary>
    public (int X, int Y, int Width, int Height)? Window { get; set; }

    /// <summary>Changes the settings, tells <see cref="Changed"/> and keeps them.</summary>
    public void Change(Action<GameSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        change(this);
        Changed?.Invoke(this);
        _keep?.Invoke(this);
    }

    /// <summary>Keeps the settings without telling anyone (the window's place, noted as the game quits).</summary>
    public void Keep() => _keep?.Invoke(this);
}
