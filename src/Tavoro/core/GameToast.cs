using Engine.Core;
using Engine.UI;

namespace Tavoro.Script;

/// <summary>
/// A short line in the game's look that says what just happened ("+50 XP", "x2: 1,110 to 2,220", a
/// store page that could not be opened): it pops in, stays a few seconds and fades. It takes no touches.
/// While <see cref="Held"/> says the screen is covered (a video plays over it), the line waits and its
/// seconds start only once it can be seen. A new line replaces the one shown.
/// </summary>
public sealed class GameToast : Component
{
    public const float DefaultSeconds = 3f;
    private const float PopSeconds = 0.25f;
    private const float FadeSeconds = 0.5f;

    /// <summary>The card that is shown and hidden; set by the layout.</summary>
    public GameObject Card = null!;

    /// <summary>The line on the card; set by the layout.</summary>
    public Text Line = null!;

    /// <summary>
    /// A second line on the card, when the layout gives one: a long line is then cut in two at the space
    /// nearest its middle, so it reads at its size on a narrow canvas or at a large text scale.
    /// </summary>
    public Text? SecondLine;

    /// <summary>Seconds of game time a line is shown, its pop-in and fade-out included.</summary>
    public float ShowSeconds = DefaultSeconds;

    /// <summary>True while the screen is covered and the line should wait; none never holds it.</summary>
    public Func<bool>? Held;

    private float _age;

    /// <summary>The line shown now or waiting to be seen; null when there is none.</summary>
    public string? Showing { get; private set; }

    /// <summary>Whether the line is on screen now (not waiting).</summary>
    public bool IsVisible => Showing is not null && Card.ActiveSelf;

    protected override void Start()
    {
        if (Showing is null)
        {
            Card.SetActive(false);
        }
    }

    public void Show(string line)
    {
        Showing = line;
        ShowLines();
        _age = 0f;
        Pose();
    }

    /// <summary>Puts the line shown on the card's line, or across its two lines when it has two.</summary>
    public void ShowLines()
    {
        string line = Showing ?? string.Empty;
        if (SecondLine is null)
        {
            Line.Content = line;
            return;
        }

        int cut = -1;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == ' ' && (cut < 0 || Math.Abs(i - (line.Length / 2)) < Math.Abs(cut - (line.Length / 2))))
            {
                cut = i;
            }
        }

        Line.Content = cut < 0 ? line : line[..cut];
        SecondLine.Content = cut < 0 ? string.Empty : line[(cut + 1)..];
    }

    public void Hide()
    {
        Showing = null;
        Card.SetActive(false);
    }

    protected override void Update()
    {
        if (Showing is null)
        {
            return;
        }

        if (Held?.Invoke() != true)
        {
            _age += Runtime.Time.DeltaTime;
        }

        if (_age >= ShowSeconds)
        {
            Hide();
            return;
        }

        Pose();
    }

    private void Pose()
    {
        bool held = Held?.Invoke() == true;
        if (Card.ActiveSelf == held)
        {
            Card.SetActive(!held);
        }

        // Reduced motion: shown whole at once, no pop; it still fades out at the end.
        float pop = Runtime.Comfort.ReducedMotion ? 1f : Math.Clamp(_age / PopSeconds, 0f, 1f);
        float overshoot = 1f + (0.18f * MathF.Sin(pop * MathF.PI));
        Card.VisualScale = pop < 1f ? (0.6f + (0.4f * pop)) * overshoot : 1f;
        Card.Opacity = Math.Min(Math.Clamp(pop * 2f, 0f, 1f), Math.Clamp((ShowSeconds - _age) / FadeSeconds, 0f, 1f));
    }
}
