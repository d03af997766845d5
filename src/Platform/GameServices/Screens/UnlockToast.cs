using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// The platform's unlock toast at the top of the window, towards the right: "Achievement unlocked" and
/// the title, for a few seconds, one unlock after another. It takes no touches, so the game goes on
/// beneath it, and it keeps to the top strip's right-hand part, where games keep the least: a back
/// button in the top-left corner and a score under the strip both stay in sight.
/// </summary>
internal sealed class UnlockToast : Component
{
    public const string ObjectName = "GameServicesToast";
    public const string Caption = "Achievement unlocked";

    /// <summary>Seconds of game time each toast is shown, its slide-in and fade-out included.</summary>
    public const float ShowSeconds = 3.5f;
    private const float SlideSeconds = 0.3f;
    private const float FadeSeconds = 0.5f;
    private const float RestX = 88f;
    private const float RestY = 428f;
    private const float Width = 340f;
    private const float Height = 80f;

    private readonly Queue<string> _waiting = new();
    private GameObject _card = null!;
    private Text _title = null!;
    private float _age;

    /// <summary>The title shown now, or null when the toast is hidden.</summary>
    public string? Showing { get; private set; }

    public int ShownCount { get; private set; }

    public static UnlockToast Create(Runtime runtime)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        UnlockToast toast = root.AddComponent(new UnlockToast());
        Image card = PlatformLook.Panel(root, "Card", RestX, RestY, Width, Height, PlatformLook.Card, Height / 2f, PlatformLook.CardBottom);
        card.ShadowColor = PlatformLook.Shadow;
        card.ShadowBlur = 24f;
        card.ShadowOffsetY = 8f;
        toast._card = card.GameObject;
        PlatformLook.Medal(toast._card, -(Width / 2f) + 44, 0, 56, unlocked: true);
        PlatformLook.Label(toast._card, "Caption", 30, 15, 240, 22, Caption, 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
        toast._title = PlatformLook.Label(toast._card, "Title", 30, -12, 240, 30, string.Empty, 22, PlatformLook.Ink, FontWeight.Black, TextAlign.Left);
        root.SetActive(false);
        return toast;
    }

    public void Show(string title)
    {
        _waiting.Enqueue(title);
        if (Showing is null)
        {
            Next();
        }
    }

    private void Next()
    {
        if (!_waiting.TryDequeue(out string? title))
        {
            Showing = null;
            GameObject.SetActive(false);
            return;
        }

        Showing = title;
        ShownCount++;
        _title.Content = title;
        _age = 0f;
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        Pose();
    }

    protected override void Update()
    {
        if (Showing is null)
        {
            return;
        }

        _age += Runtime.Time.DeltaTime;
        if (_age >= ShowSeconds)
        {
            Next();
            return;
        }

        Pose();
    }

    private void Pose()
    {
        // Reduced motion: at its place at once, no slide; it still fades out at the end.
        float slide = Runtime.Comfort.ReducedMotion ? 1f : Math.Clamp(_age / SlideSeconds, 0f, 1f);
        float eased = 1f - ((1f - slide) * (1f - slide));
        float fade = Math.Clamp((ShowSeconds - _age) / FadeSeconds, 0f, 1f);
        _card.Transform.LocalPosition = new Vector3(RestX, RestY + (120f * (1f - eased)), 0);
        _card.Opacity = Math.Min(eased, fade);
    }
}
