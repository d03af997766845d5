using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Tavoro.Script;

/// <summary>
/// Tells the player, once for each stretch of trouble and again when it gets worse, that saves have
/// trouble reaching the disk: the store's sentence in a small card at the bottom of the screen for a few
/// seconds, with what it means (the saves still reach the disk's reserved space; or they wait in memory
/// and a closing game would lose them), and one line in the log. It takes no touches, so the game goes on
/// beneath it; the store keeps every save meanwhile and writes it when it can.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string ObjectName = "SaveProblemNotice";

    /// <summary>Seconds of game time the card is shown, its slide-in and fade-out included.</summary>
    public const float ShowSeconds = 6f;
    private const float SlideSeconds = 0.3f;
    private const float FadeSeconds = 0.6f;

    /// <summary>The card; set by the layout.</summary>
    public GameObject Card = null!;

    /// <summary>The store's sentence; set by the layout.</summary>
    public Text Message = null!;

    /// <summary>What the sentence means for the player's progress; set by the layout.</summary>
    public Text Detail = null!;

    /// <summary>The detail while every save still reaches the disk, and while saves wait in memory only; set by the layout.</summary>
    public (string OnDisk, string Held) Details;

    /// <summary>Where the card rests, in canvas units; set by the layout.</summary>
    public float RestY;

    // The trouble reported now; null while saves reach the disk.
    private string? _episode;
    private bool _held;
    private float _age;

    /// <summary>The sentence on screen now, or null when the card is hidden.</summary>
    public string? Showing { get; private set; }

    public int ShownCount { get; private set; }

    protected override void Start() => Card.SetActive(false);

    protected override void Update()
    {
        string? problem = Runtime.Preferences.SaveProblem;
        if (problem is null)
        {
            _episode = null;
            _held = false;
        }
        else if (_episode != problem || _held != Runtime.Preferences.SavesHeld)
        {
            _episode = problem;
            _held = Runtime.Preferences.SavesHeld;
            Runtime.Log.Warning(problem);
            Show(problem);
        }

        if (Showing is null)
        {
            return;
        }

        _age += Runtime.Time.DeltaTime;
        if (_age >= ShowSeconds)
        {
            Showing = null;
            Card.SetActive(false);
            return;
        }

        Pose();
    }

    private void Show(string problem)
    {
        Showing = problem;
        ShownCount++;
        Message.Content = problem;
        Detail.Content = _held ? Details.Held : Details.OnDisk;
        _age = 0f;
        Card.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        Pose();
    }

    private void Pose()
    {
        float slide = Math.Clamp(_age / SlideSeconds, 0f, 1f);
        float eased = 1f - ((1f - slide) * (1f - slide));
        float fade = Math.Clamp((ShowSeconds - _age) / FadeSeconds, 0f, 1f);
        Card.Transform.LocalPosition = new Vector3(0, RestY - (120f * (1f - eased)), 0);
        Card.Opacity = Math.Min(eased, fade);
    }
}
