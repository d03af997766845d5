using Engine.Core;
using Engine.UI;
using Tavoro.Scenes;

namespace Tavoro.Tests.Menu;

/// <summary>
/// The menu, the settings card and the game's popups at every canvas a window gives and every UI scale:
/// laid out again in place (the canvas and the scale change under a running screen), nothing of their
/// text overflows, overlaps, shrinks or leaves the canvas. Screenshots go to xp-tavoro-shots/canvas.
/// </summary>
public sealed class CanvasTableTests
{
    public static TheoryData<int, int, int> Table()
    {
        var data = new TheoryData<int, int, int>();
        foreach ((int w, int h) in new[] { (540, 960), (720, 600), (960, 600), (1000, 600), (1200, 600) })
        {
            foreach (int scale in new[] { 100, 150, 200 })
            {
                data.Add(w, h, scale);
            }
        }

        return data;
    }

    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "canvas", name);

    /// <summary>Checks the texts of <paramref name="root"/> alone: what lies dimmed under its backdrop is not read while it is open.</summary>
    private static LayoutCheckOptions OnlyOver(GameObject root) => new() { Ignore = t => !IsUnder(t.GameObject, root) };

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == root)
            {
                return true;
            }
        }

        return false;
    }

    private static void Resize(GameFixture game, int width, int height, int scale)
    {
        game.Runtime.SetCanvas(new CanvasSize(width, height));
        game.Resolve<Tavoro.Script.GameSettings>().Change(s => s.UiScale = scale);
        game.Host.Step(3);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void The_settings_card_fits_every_canvas_and_scale_and_each_page_shows(int width, int height, int scale)
    {
        using var game = new GameFixture(MenuScene.Name, signedInPlayer: "Table");
        game.Host.Step(2);
        game.Host.Tap(game.Find("SettingsOpen"));
        game.Host.Step(2);
        Resize(game, width, height, scale);
        GameObject card = game.Find(SettingsCard.Name);
        SettingsScreen screen = card.GetComponent<SettingsScreen>()!;
        var shown = new HashSet<string>();
        for (int page = 0; page < screen.Parts.Pages; page++)
        {
            game.Host.SaveScreenshot(Shot($"settings-{width}x{height}-{scale}-p{page + 1}.png"));
            IReadOnlyList<LayoutFault> faults = LayoutCheck.Run(game.Runtime, card, OnlyOver(card));
            Assert.True(faults.Count == 0, $"page {page + 1}: {LayoutCheck.Describe(faults)}");
            foreach (Transform row in card.Transform.Find("Card")!.Children)
            {
                if (row.GameObject.ActiveSelf && row.Find("Band") is not null)
                {
                    shown.Add(row.GameObject.Name);
                }
            }

            if (page + 1 < screen.Parts.Pages)
            {
                game.Host.Tap(screen.Next.GameObject);
                game.Host.Step(2);
            }
        }

        Assert.Equal(6, shown.Count);
    }
}
