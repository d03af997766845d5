using Engine.Core;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>Scene "Menu".</summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public static void Build(Scene scene)
    {
        GameObject canvas = Ui.Canvas(scene);
        Ui.Background(canvas);
        Ui.Label(canvas, "Title", 0, 260, 480, 90, "XP TAVORO", 64, Palette.Text, Engine.Rendering.FontWeight.Black);
        Button play = Ui.Button(canvas, "Play", 0, -40, 320, 96, "PLAY", Palette.Accent, Palette.AccentDark, fontSize: 36);
        play.OnClick.AddListener(() => scene.Runtime?.Scenes.LoadScene(PlayScene.Name));
    }
}
