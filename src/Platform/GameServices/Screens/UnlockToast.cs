using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// The platform's unlock toast at the top of the window: "Achievement unlocked" and the title, for a
/// few seconds, one unlock after another. It takes no touches, so the game goes on beneath it.
/// </summary>
internal sealed class UnlockToast : Component
{
    public const string ObjectName = "GameServicesToast";
    public const string Caption = "Achievement unlocked";

    /// <summary>Seconds of game time each toast is shown, its slide-in and fade-out included.</summary>
    public const float ShowSeconds = 3.5f;
    private const float SlideSeconds = 0.3f;
    private const float FadeSeconds = 0.5f;
    private const float RestY = 400f;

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
        Image card = PlatformLook.Panel(root, "Card", 0, RestY, 430, 96, PlatformLook.Card, 48, PlatformLook.CardBottom);
        card.ShadowColor = PlatformLook.Shadow;
        card.ShadowBlur = 24f;
        card.ShadowOffsetY = 8f;
        toast._card = card.GameObject;
        PlatformLook.Medal(toast._card, -166, 0, 66, unlocked: true);
        PlatformLook.Label(toast._card, "Caption", 36, 18, 300, 24, Caption, 16, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
        toast._title = PlatformLook.Label(toast._card, "Title", 36, -14, 300, 34, string.Empty, 24, PlatformLook.Ink, FontWeight.Black, TextAlign.Left);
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
        float slide = Math.Clamp(_age / SlideSeconds, 0f, 1f);
        float eased = 1f - ((1f - slide) * (1f - slide));
        float fade = Math.Clamp((ShowSeconds - _age) / FadeSeconds, 0f, 1f);
        _card.Transform.LocalPosition = new Vector3(0, RestY + (140f * (1f - eased)), 0);
        _card.Opacity = Math.Min(eased, fade);
    }
}
