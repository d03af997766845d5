namespace Engine.Core;

/// <summary>
/// The player's comfort switches that every animation and effect reads as it plays: plain flags, set
/// by the game from its settings and read each frame, so a change shows at once. A change redraws the
/// picture, since what is drawn may differ.
/// </summary>
public sealed class Comfort
{
    private readonly VisualVersion _visual;
    private bool _reducedMotion;
    private bool _noFlashing;
    private Engine.Rendering.ColorScheme? _colors;

    internal Comfort(VisualVersion visual) => _visual = visual;

    /// <summary>
    /// Nothing moves on its own: no drifting background, no pulsing hints or turning rings while idle,
    /// effects without travel. What a tap changes still shows at once.
    /// </summary>
    public bool ReducedMotion
    {
        get => _reducedMotion;
        set => Set(ref _reducedMotion, value);
    }

    /// <summary>No effect brightens or darkens a large part of the screen more than three times in any second.</summary>
    public bool NoFlashing
    {
        get => _noFlashing;
        set => Set(ref _noFlashing, value);
    }

    /// <summary>
    /// The colours drawn in place of the game's own (a high-contrast look), or null for the game's own
    /// colours. A change redraws the whole picture.
    /// </summary>
    public Engine.Rendering.ColorScheme? Colors
    {
        get => _colors;
        set
        {
            if (!ReferenceEquals(_colors, value))
            {
                _colors = value;
                ColorsVersion++;
                _visual.Changed();
            }
        }
    }

    /// <summary>Counts the changes of <see cref="Colors"/>, so a kept picture drawn in other colours is known stale.</summary>
    public int ColorsVersion { get; private set; }

    private void Set(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            _visual.Changed();
        }
    }
}
