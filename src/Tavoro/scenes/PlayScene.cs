using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>Scene "Play": the score near the top, the big round click button in the centre, the menu button in a corner.</summary>
public static class PlayScene
{
    public const string Name = "Play";

    public static void Build(Scene scene)
    {
        GameObject context = scene.CreateObject("SceneContext");
        context.AddComponent<Installer>();

        GameObject canvas = Ui.Canvas(scene);
        Ui.Background(canvas);

        Ui.Label(canvas, "ScoreCaption", 0, 360, 460, 40, "XP", 26, Palette.TextDim, FontWeight.Bold);
        Text score = Ui.Label(canvas, "Score", 0, 290, 500, 110, "0", 96, Palette.Text, FontWeight.Black);
        score.ShadowColor = Palette.Shadow;

        Button clicks = Ui.Button(canvas, "Clicks", 0, -40, 300, 300, "TAP", Palette.Accent, Palette.AccentDark, fontSize: 64);
        var clickImage = (Image)clicks.TargetGraphic!;
        clickImage.Ellipse = true;
        clickImage.RoundHitArea = true;
        clickImage.BorderColor = new SkiaSharp.SKColor(0xFF, 0xFF, 0xFF, 0x40);
        clickImage.BorderWidth = 6;

        Button menu = Ui.Button(canvas, "Menu", -200, 420, 110, 64, "MENU", Palette.Secondary, Palette.SecondaryDark, fontSize: 22, radius: 20);

        PlayMenuManager manager = scene.CreateObject("PlayMenuManager").AddComponent<PlayMenuManager>();
        manager.Text = score;
        manager.Clicks = clicks;
        manager.Menu = menu;
    }
}
