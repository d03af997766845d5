using System.Numerics;
using Engine.Core;
using Tavoro.Script;
using Tavoro.Script.SuperMode;
using static ProjectContextSO;

namespace Tavoro.Tests.Bubbles;

public sealed class BubbleCountsTests
{
    /// <summary>
    /// Bubbles fall at their own speeds and pass over each other; the one drawn on top must not hide the
    /// taps the other still needs. Two bubbles are set one over the other (their bodies overlapping by most
    /// of their height) and both counts are read against what lies under them.
    /// </summary>
    [Fact]
    public void A_bubble_over_another_leaves_both_counts_readable()
    {
        using var game = new BubbleGame(Mode.bubble, seed: 7);
        game.Resolve<GameSettings>().Change(s => s.HighContrast = true);
        game.Host.StepSeconds(1.5);
        List<Bubble> live = game.LiveBubbles;
        Assert.True(live.Count >= 2, "a batch of at least two bubbles");
        (Bubble upper, Bubble lower) = (live[0], live[1]);

        // 40 canvas units lower and at the same speed: the bodies overlap by most of their height, the digits barely.
        float down = 40f * Screen.CanvasScale / game.Container.Transform.LossyScale.Y;
        lower.Transform.LocalPosition = upper.Transform.LocalPosition - new Vector3(0, down, 0);
        lower.Speed = upper.Speed;
        game.Host.Step(2);
        game.Host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "bubbles-over-each-other.png"));

        List<(Engine.UI.Text Label, double Ratio)> labels = ContrastProbe.Labels(game.Runtime, game.Find("BubbleLayer"));
        foreach (Bubble b in new[] { upper, lower })
        {
            double ratio = Assert.Single(labels, l => l.Label == b.Text).Ratio;
            Assert.True(ratio >= 4.5, $"the count \"{b.Text.Content}\" reads at {ratio:0.00}:1 with another bubble over it");
        }
    }
}
