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
    private const float Width = 340f;
    private const float Height = 80f;

    /// <summary>The gap between the toast and the canvas's top and right edges.</summary>
    private const float Edge = 12f;

    private readonly Queue<string> _waiting = new();
    private GameObject _card = null!;
    private Image _panel = null!;
    private Text _caption = null!;
    private Text _title = null!;
    private GameObject _medal = null!;
    private float _restX = 88f;
    private float _restY = 428f;
    private float _age;

    /// <summary>The title shown now, or null when the toast is hidden.</summary>
    public string? Showing { get; private set; }

    public int ShownCount { get; private set; }

    public static UnlockToast Create(Runtime runtime)
    {
        GameObject root = PlatformLook.Root(runtime, ObjectName);
        UnlockToast toast = root.AddComponent(new UnlockToast());
        Image card = PlatformLook.Panel(root, "Card", 0, 0, Width, Height, PlatformLook.Card, Height / 2f, PlatformLook.CardBottom);
        card.ShadowColor = PlatformLook.Shadow;
        card.ShadowBlur = 24f;
        card.ShadowOffsetY = 8f;
        toast._card = card.GameObject;
        toast._panel = card;
        PlatformLook.Medal(toast._card, -(Width / 2f) + 44, 0, 56, unlocked: true);
        toast._medal = toast._card.Transform.Find("Medal")!.GameObject;
        toast._caption = PlatformLook.Label(toast._card, "Caption", 30, 15, 240, 22, Caption, 15, PlatformLook.InkDim, FontWeight.Bold, TextAlign.Left);
        toast._title = PlatformLook.Label(toast._card, "Title", 30, -12, 240, 30, string.Empty, 22, PlatformLook.Ink, FontWeight.Black, TextAlign.Left);
        toast.Arrange(runtime);
        root.SetActive(false);
        Layout.Follow(root, () => toast.Arrange(runtime), runtime);
        return toast;
    }

    /// <summary>
    /// Sizes the toast for the text scale of now (as wide as its words need, up to the canvas) and puts its
    /// resting place at the canvas's top right.
    /// </summary>
    private void Arrange(Runtime runtime)
    {
        var r = Room.Of(runtime);
        float captionH = r.Grow(22, 15);
        float titleH = r.Grow(30, 22);
        float height = Height + (captionH - 22f) + (titleH - 30f);
        float textW = MathF.Max(r.GrowWidth(240, Caption, 15, FontWeight.Bold), Showing is null ? 0f : MathF.Min(r.TextWidth(Showing, 22, FontWeight.Black), r.Width));
        float width = MathF.Min(r.Width - (2 * Edge), MathF.Max(Width, textW + 100f));
        textW = width - 100f;
        _panel.Size = new System.Numerics.Vector2(width, height);
        _panel.CornerRadius = MathF.Min(height, width) / 2f;
        _medal.Transform.LocalPosition = new Vector3(-(width / 2f) + 44, 0, 0);
        float textX = -(width / 2f) + 80f + (textW / 2f);
        PlatformLook.Place(_caption, textX, 15f + ((titleH - 30f) / 2f), textW, captionH);
        PlatformLook.Place(_title, textX, -12f - ((captionH - 22f) / 2f), textW, titleH);
        _title.Content = Showing is null ? string.Empty : r.Ellipsize(Showing, textW, 22, FontWeight.Black);
        _restX = (r.Width / 2f) - Edge - (width / 2f);
        _restY = (r.Height / 2f) - Edge - (height / 2f) - (Height / 2f) + 40f;
        if (Showing is not null)
        {
            Pose();
        }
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
        Arrange(Runtime);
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
        _card.Transform.LocalPosition = new Vector3(_restX, _restY + (120f * (1f - eased)), 0);
        _card.Opacity = Math.Min(eased, fade);
    }
}
