using Engine.Core;
using Engine.UI;
using Tavoro.Tests.Bubbles;
using static ProjectContextSO;

namespace Tavoro.Tests.Play;

public sealed class PlayLayoutTests
{
    public static TheoryData<int, int, float, Mode, bool> Screens()
    {
        var data = new TheoryData<int, int, float, Mode, bool>();
        foreach ((int w, int h) in new[] { (540, 960), (720, 600), (960, 600), (1000, 600), (1200, 600) })
        {
            foreach (float scale in new[] { 1f, 1.5f, 2f })
            {
                data.Add(w, h, scale, Mode.normal, false);
                data.Add(w, h, scale, Mode.normal, true);
                data.Add(w, h, scale, Mode.bubble, false);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_play_screen_reads_on_every_canvas_and_text_scale(int w, int h, float scale, Mode mode, bool offer)
    {
        using var game = new BubbleGame(mode, seed: 5, canvas: new CanvasSize(w, h));
        game.Resolve<Tavoro.Script.GameSettings>().Change(s => s.UiScale = (int)(scale * 100));
        game.Holder.Score = 123456;
        game.Host.StepSeconds(mode == Mode.bubble ? 2.5 : 0.5);
        if (offer)
        {
            game.Find("Offer").GetComponent<Tavoro.Scenes.OfferBadge>()!.Show();
            game.Host.Step();
        }

        // The TAP caption lies under the falling bubbles: a batch of four or more cannot all keep clear of
        // it, and the placement keeps it clear only where there is room (BubblePlacementTests). Every other
        // crossing counts, bubbles' counts over each other among them.
        Text tap = Drawn.Label(game.Find("Clicks"), "Caption");
        game.Host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", $"play-{mode}{(offer ? "-offer" : string.Empty)}-{w}x{h}-{scale * 100:0}.png"));
        Assert.Equal(scale, game.Runtime.AppliedTextScale);
        IReadOnlyList<LayoutFault> faults = LayoutCheck.Run(game.Runtime, options: new LayoutCheckOptions
        {
            Ignore = mode == Mode.bubble ? t => t == tap : null,
        });
        Assert.True(faults.Count == 0, LayoutCheck.Describe(faults));
    }
}
