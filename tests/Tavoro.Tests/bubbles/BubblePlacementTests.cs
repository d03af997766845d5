/*
 * Plays seeded games in bubble mode until 25 batches of exactly three live bubbles have been
 * checked. Centres scales each bubble's local position into canvas units, and CoversCount and
 * CrossesTapCaption judge overlap in those units. The theory looks at a game's first batch, or at
 * the one a tap brings after the first has fallen out.
 */
using Tavoro.Scenes;
using Tavoro.Script.SuperMode;
using static ProjectContextSO;

namespace Tavoro.Tests.Bubbles;

public sealed class BubblePlacementTests
{
    private const float Radius = BubbleTemplate.Diameter / 2f;

    // Centres in canvas units, relative to the container's origin.
    private static List<(float X, float Y)> Centres(BubbleGame game) =>
        game.LiveBubbles.Select(b => (b.Transform.LocalPosition.X * PlayScene.BubbleContainerScale.X, b.Transform.LocalPosition.Y * PlayScene.BubbleContainerScale.Y)).ToList();

    /// <summary>
    /// Treats the bubble as its bounding square: it covers the label only when both axes are closer
    /// than the two half sizes together, so touching edges pass.
    /// </summary>
    private static bool CoversCount((float X, float Y) bubble, (float X, float Y) label) =>
        Math.Abs(bubble.X - label.X) < Radius + BubbleTemplate.CountWidth / 2f
        && Math.Abs(bubble.Y - label.Y) < Radius + BubbleTemplate.CountHeight / 2f;

    /// <summary>
    /// Only X is compared, so a bubble at any height in the caption's column counts as crossing.
    /// </summary>
    private static bool CrossesTapCaption((float X, float Y) bubble) =>
        Math.Abs(bubble.X - PlayScene.ClickButtonX) < Radius + PlayScene.TapCaptionWidth / 2f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_batch_of_three_never_hides_a_count_and_keeps_the_tap_caption_clear_where_there_is_room(bool fromPool)
    {
        int batches = 0;
        for (int seed = 1; seed <= 200 && batches < 25; seed++)
        {
            using var game = new BubbleGame(Mode.bubble, seed: seed);
            game.Host.Step(1);
            if (fromPool)
            {
                // Every bubble of the first batch falls out; the next tap's batch reuses them.
                game.Host.StepSeconds(11);
                Assert.Empty(game.LiveBubbles);
                game.Tap();
                game.Host.Step(1);
            }

            Assert.All(game.LiveBubbles, b => Assert.InRange(b.PosX, Bubble.MinPosX, Bubble.MaxPosXExclusive - 1));
            List<(float X, float Y)> centres = Centres(game);
            // A batch of another size is passed over without counting, and the next seed is tried.
            if (centres.Count != 3)
            {
                continue;
            }

            batches++;
            for (int i = 0; i < centres.Count; i++)
            {
                for (int j = 0; j < centres.Count; j++)
                {
                    Assert.False(i != j && CoversCount(centres[i], centres[j]), $"seed {seed}: bubble {i} at {centres[i]} hides the count of bubble {j} at {centres[j]}");
                }
            }

            // Two lanes beside the caption hold one bubble each without hiding a count; the third falls between.
            Assert.True(centres.Count(CrossesTapCaption) <= 1, $"seed {seed}: {string.Join(", ", centres)} cross the TAP caption");
        }

        // Fails when 200 seeds yield too few batches, so the test cannot pass by checking nothing.
        Assert.Equal(25, batches);
    }
}
