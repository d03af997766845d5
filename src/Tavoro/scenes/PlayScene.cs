using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>
/// Scene "Play": the score near the top, the big round click button in the centre, the menu button in
/// a corner. Each feature of the screen lays out its own objects in its own step (a partial method in
/// a file of its own), called here in drawing order.
/// </summary>
public static partial class PlayScene
{
    public const string Name = "Play";

    public static void Build(Scene scene)
    {
        GameObject context = scene.CreateObject("SceneContext");
        Installer installer = context.AddComponent<Installer>();

        GameObject canvas = Ui.Canvas(scene);
        Ui.Background(canvas);
        var parts = new PlayParts(scene, canvas, installer);

        BuildBackdropEffects(parts);

        Ui.Label(canvas, "ScoreCaption", 0, 360, 460, 40, "XP", 26, Palette.TextDim, FontWeight.Bold);
        Text score = Ui.Label(canvas, "Score", 0, 290, 500, 110, "0", 96, Palette.Text, FontWeight.Black);
        score.ShadowColor = Palette.Shadow;
        parts.Score = score;

        BuildBehindClickButton(parts);

        Button clicks = Ui.Button(canvas, "Clicks", 0, -40, 300, 300, "TAP", Palette.Accent, Palette.AccentDark, fontSize: 64);
        var clickImage = (Image)clicks.TargetGraphic!;
        clickImage.Ellipse = true;
        clickImage.RoundHitArea = true;
        clickImage.BorderColor = new SkiaSharp.SKColor(0xFF, 0xFF, 0xFF, 0x40);
        clickImage.BorderWidth = 6;
        parts.Clicks = clicks;

        Button menu = Ui.Button(canvas, "Menu", -200, 420, 110, 64, "MENU", Palette.Secondary, Palette.SecondaryDark, fontSize: 22, radius: 20);
        parts.Menu = menu;

        BuildAboveClickButton(parts);

        PlayMenuManager manager = scene.CreateObject("PlayMenuManager").AddComponent<PlayMenuManager>();
        manager.Text = score;
        manager.Clicks = clicks;
        manager.Menu = menu;
        parts.Manager = manager;

        BuildOverlays(parts);
    }

    /// <summary>Effects drawn over the background, under everything else.</summary>
    static partial void BuildBackdropEffects(PlayParts parts);

    /// <summary>Objects drawn under the click button (rings, the bubble container).</summary>
    static partial void BuildBehindClickButton(PlayParts parts);

    /// <summary>Objects drawn over the click button (arrows, particles).</summary>
    static partial void BuildAboveClickButton(PlayParts parts);

    /// <summary>Badges and overlays drawn above the whole screen (the multiplier offer).</summary>
    static partial void BuildOverlays(PlayParts parts);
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
}
