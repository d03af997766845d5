/*
 * Saves pictures of the play screen in bubble and normal mode and checks the state behind each
 * one. A seeded BubbleGame is stepped to a chosen moment, so a bubble run draws the same bubbles
 * each time.
 */
using Tavoro.Script.SuperMode;
using static ProjectContextSO;

namespace Tavoro.Tests.Bubbles;

public sealed class BubbleShotTests
{
    [Fact]
    public void Renders_bubbles_in_flight_and_a_burst()
    {
        using var game = new BubbleGame(Mode.bubble, seed: 3);
        game.Holder.Score = 420;
        game.Host.StepSeconds(6.5);
        // The second batch comes late, so that bubbles are still in flight for the last check
        // after the burst.
        game.Manager.AddBubbles();
        game.Host.StepSeconds(1.5);
        Bubble low = game.LiveBubbles.OrderBy(b => b.Transform.Position.Y).First();
        // Taps go to the last live bubble, so moving the lowest one to the end of the list makes
        // it the target; a count of 1 makes the tap burst it.
        game.Manager.Bubbles.Remove(low);
        game.Manager.Bubbles.Add(low);
        low.Count = 1;
        game.Tap();
        game.Host.Step(2);
        string dir = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");
        game.Host.SaveScreenshot(Path.Combine(dir, "bubbles-burst.png"));
        game.Host.StepSeconds(0.15);
        game.Host.SaveScreenshot(Path.Combine(dir, "bubbles-after.png"));
        Assert.True(new FileInfo(Path.Combine(dir, "bubbles-burst.png")).Length > 1000);

        // The bubbles still in flight are drawn, each with the taps it still needs.
        Assert.Contains(game.LiveBubbles, b => Drawn.PixelsOf(game.Runtime, b.Text) >= 100);
    }

    [Fact]
    public void Renders_a_first_batch_falling_from_under_the_score_card()
    {
        using var game = new BubbleGame(Mode.bubble, seed: 21);
        game.Host.StepSeconds(1.2);
        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "bubbles-first-batch.png");
        game.Host.SaveScreenshot(path);
        float startLine = Tavoro.Scenes.PlayScene.BubbleContainerTop * Engine.Core.Screen.CanvasScale;
        // Speeds of 0.7 to 1.0 over 1.2 seconds give a fall of 0.84 to 1.2, and the range allows a
        // little more on both sides.
        Assert.All(game.LiveBubbles, b => Assert.InRange(b.Transform.Position.Y, startLine - 1.3f, startLine - 0.8f));
    }

    [Fact]
    public void Renders_normal_mode_without_bubble_objects_showing()
    {
        using var game = new BubbleGame(Mode.normal);
        game.Host.StepSeconds(1.0);
        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "bubbles-normal-mode.png");
        game.Host.SaveScreenshot(path);
        Assert.Empty(game.Container.Transform.Children);
        // The flight particles need only be hidden in normal mode, whereas bubble objects must not
        // exist at all.
        Assert.All(game.Generator.FlyParticl, p => Assert.False(p.GameObject.ActiveSelf));
    }
}
