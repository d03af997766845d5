using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>
/// Scene "Play": the score in large digits on a card near the top, the big round click button in the
/// centre, the menu button in the top-left corner. Each feature of the screen lays out its own objects in
/// its own step (a partial method in a file of its own), called here in drawing order.
/// </summary>
public static partial class PlayScene
{
    public const string Name = "Play";

    /// <summary>The click button's centre, in canvas units from the canvas centre (y up).</summary>
    public const float ClickButtonX = 0f;

    public const float ClickButtonY = -40f;

    public const float ClickButtonSize = 320f;

    /// <summary>The score label's width: the longest whole number, "-9223372036854775808", is shrunk to fit it.</summary>
    public const float ScoreWidth = Ui.ScoreWidth;

    private static readonly Color AccentDeep = new(0x9E, 0x1F, 0x45);
    private static readonly Color ButtonGlow = new(0xFF, 0x5A, 0x6E, 0x70);
    private static readonly Color Shine = new(0xFF, 0xFF, 0xFF, 0x2E);

    public static void Build(Scene scene)
    {
        GameObject context = scene.CreateObject("SceneContext");
        Installer installer = context.AddComponent<Installer>();

        // Laid out first, at its start step, so every other start step (a bubble's first place) sees the screen in place.
        PlayScreenLayout screenLayout = scene.CreateObject(nameof(PlayScreenLayout)).AddComponent<PlayScreenLayout>();

        GameObject canvas = Layout.CanvasRoot(scene, "Canvas");
        Ui.Background(canvas);
        var parts = new PlayParts(scene, canvas, installer);

        BuildBackdropEffects(parts);

        Text score = Ui.ScoreCard(canvas, y: 292, height: 176, captionY: 350, captionHeight: 36, scoreY: 274, scoreHeight: 120, score: "0", fontSize: 104);
        parts.Score = score;

        // The well the button sits in: a deeper disc just below it, glowing softly, so the button reads as
        // something to push, and shows its depth when it is pressed in.
        Image well = Layout.Panel(canvas, "ClickWell", ClickButtonX, ClickButtonY - 14, ClickButtonSize + 8, ClickButtonSize + 8, AccentDeep);
        well.Ellipse = true;
        well.ShadowColor = ButtonGlow;
        well.ShadowBlur = 90;
        well.ShadowOffsetY = 0;

        BuildBehindClickButton(parts);

        Button clicks = Ui.Button(canvas, "Clicks", ClickButtonX, ClickButtonY, ClickButtonSize, ClickButtonSize, string.Empty, Palette.Accent, Palette.AccentDark);
        var face = (Image)clicks.TargetGraphic!;
        face.Ellipse = true;
        face.RoundHitArea = true;
        face.BorderColor = new Color(0xFF, 0xFF, 0xFF, 0x50);
        face.BorderWidth = 6;
        face.ShadowColor = Color.Transparent;
        clicks.PressedScale = 0.92f;
        clicks.IsDefault = true;
        clicks.PressedTint = new Color(0xC4, 0xB8, 0xC4);
        Image shine = Layout.Panel(clicks.GameObject, "Shine", 0, 94, 200, 90, Shine);
        shine.Ellipse = true;
        Text tap = Layout.Label(clicks.GameObject, "Caption", 0, 0, ClickButtonSize - 60, 100, "TAP", 76, Palette.Text, FontWeight.Black);
        tap.ShadowColor = new Color(0x80, 0x10, 0x30, 0x90);
        parts.Clicks = clicks;

        Text hint = Layout.Label(canvas, "Hint", 0, -292, 460, 40, PlayLayout.HintWording.Mouse, 20, Palette.TextDim, FontWeight.Bold);
        InputHint.On(hint, PlayLayout.HintWording.Controller);
        Text hintSecond = Layout.Label(canvas, "HintSecond", 0, -332, 460, 40, string.Empty, 20, Palette.TextDim, FontWeight.Bold);
        InputHint.On(hintSecond, string.Empty);
        hintSecond.GameObject.SetActive(false);

        GameObject offline = Layout.Child(canvas, "OfflineBanner", 0, -352);
        Image offlineCard = Layout.Panel(offline, "Card", 0, 0, 480, 52, new Color(0x5A, 0x1E, 0x2E, 0xE0), 26);
        offlineCard.BorderColor = new Color(0xFF, 0x8A, 0x7A, 0x90);
        offlineCard.BorderWidth = 2;
        Layout.Label(offline, "Text", 0, 0, 450, 40, OfflineBanner.Message, 18, Palette.Text, FontWeight.Bold);
        offline.SetActive(false);
        scene.CreateObject("OfflineBanner").AddComponent<OfflineBanner>().Banner = offline;

        Button menu = Ui.Button(canvas, "Menu", -188, 428, 136, 60, string.Empty, Palette.Secondary, Palette.SecondaryDark, radius: 30);
        ((Image)menu.TargetGraphic!).BorderColor = new Color(0xFF, 0xFF, 0xFF, 0x28);
        ((Image)menu.TargetGraphic!).BorderWidth = 2;
        for (int i = -1; i <= 1; i++)
        {
            Layout.Panel(menu.GameObject, "Bar", -38, i * 9, 24, 4, Palette.Text, 2);
        }

        Layout.Label(menu.GameObject, "Caption", 14, 0, 80, 40, "MENU", 20, Palette.Text, FontWeight.Black);
        menu.IsCancel = true;
        parts.Menu = menu;

        BuildAboveClickButton(parts);
        BuildBubbleMode(parts);

        PlayMenuManager manager = scene.CreateObject("PlayMenuManager").AddComponent<PlayMenuManager>();
        manager.Text = score;
        manager.Clicks = clicks;
        manager.Menu = menu;
        parts.Manager = manager;

        BuildOverlays(parts);

        screenLayout.Layout = new PlayLayout
        {
            Canvas = canvas,
            Climb = parts.Climb,
            ScoreCard = canvas.Transform.Find("ScoreCard")!.GameObject.GetComponent<Image>()!,
            ScoreCaption = canvas.Transform.Find("ScoreCaption")!.GameObject.GetComponent<Text>()!,
            Score = score,
            EndPoint = parts.EndPoint,
            Cluster = [well.GameObject, parts.Halo, clicks.GameObject, parts.Arrows],
            Hint = hint,
            HintSecond = hintSecond,
            Offline = offline,
            Menu = menu,
            Offer = parts.Offer,
            Bubbles = parts.Bubbles,
        };
    }

    /// <summary>Effects drawn over the background, under everything else.</summary>
    private static partial void BuildBackdropEffects(PlayParts parts);

    /// <summary>Objects drawn under the click button (rings, the bubble container).</summary>
    private static partial void BuildBehindClickButton(PlayParts parts);

    /// <summary>Objects drawn over the click button (arrows, particles).</summary>
    private static partial void BuildAboveClickButton(PlayParts parts);

    /// <summary>Bubble mode's objects: the bubble container, the flight of a burst to the score.</summary>
    private static partial void BuildBubbleMode(PlayParts parts);

    /// <summary>Badges and overlays drawn above the whole screen (the multiplier offer).</summary>
    private static partial void BuildOverlays(PlayParts parts);
}

/// <summary>What the play scene's steps share while it is being laid out.</summary>
public sealed class PlayParts
{
    public PlayParts(Scene scene, GameObject canvas, Installer installer)
    {
        Scene = scene;
        Canvas = canvas;
        Installer = installer;
    }

    public Scene Scene { get; }

    public GameObject Canvas { get; }

    public Installer Installer { get; }

    public Text Score { get; set; } = null!;

    public Button Clicks { get; set; } = null!;

    public Button Menu { get; set; } = null!;

    public PlayMenuManager Manager { get; set; } = null!;

    /// <summary>The view of the climb's world, behind everything.</summary>
    public WorldView Climb { get; set; } = null!;

    /// <summary>The glow rings and comets around the click button.</summary>
    public GameObject Halo { get; set; } = null!;

    /// <summary>The arrows hint around the click button.</summary>
    public GameObject Arrows { get; set; } = null!;

    /// <summary>Where a burst's particles fly: the middle of the score.</summary>
    public GameObject EndPoint { get; set; } = null!;

    public PlayLayout.OfferParts? Offer { get; set; }

    public PlayLayout.BubbleParts? Bubbles { get; set; }
}
