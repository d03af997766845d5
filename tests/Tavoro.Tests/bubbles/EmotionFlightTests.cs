/*
 * Follows score particles from a bubble to the generator's end point, stepping the host frame by
 * frame. Most tests call ShowSuccessEmotion on bare marker objects, while the last one taps a real
 * bubble until it bursts and so goes through EmotionSignal. A particle's active flag tells whether
 * it is in flight, and the generator must stand at ParkedPosition once the flights are over.
 */
using System.Numerics;
using Engine.Core;
using Tavoro.Script.SuperMode;
using static ProjectContextSO;

namespace Tavoro.Tests.Bubbles;

public sealed class EmotionFlightTests
{
    private static GameObject Marker(BubbleGame game, string name, Vector3 world)
    {
        GameObject go = game.Host.Scene.CreateObject(name);
        go.Transform.Position = world;
        return go;
    }

    [Fact]
    public void Four_emotions_over_three_particles_take_the_first_again_and_only_its_new_flight_counts()
    {
        using var game = new BubbleGame(Mode.normal);
        EmotionGenerator generator = game.Generator;
        // The reuse below rests on this number: with three particles, the fourth call comes round
        // to particle 0.
        Assert.Equal(3, generator.FlyParticl.Count);
        Vector3 end = generator.EndPoint.Transform.Position;
        GameObject[] bubbles = Enumerable.Range(0, 4).Select(i => Marker(game, $"b{i}", new Vector3(-2f + i, -4f, 3f))).ToArray();

        for (int i = 0; i < 3; i++)
        {
            generator.ShowSuccessEmotion(bubbles[i]);
        }

        // One frame moves a particle 100 / 60, about 1.67 units, which is too short for any of
        // these three to arrive.
        game.Host.Step();
        FlyMover first = generator.FlyParticl[0];
        Assert.All(generator.FlyParticl, p => Assert.True(p.GameObject.ActiveSelf));

        // The fourth takes the first particle while it is still flying: it jumps to the new bubble.
        generator.ShowSuccessEmotion(bubbles[3]);
        // Count goes on to 4 and does not wrap with the particles.
        Assert.Equal(4, generator.Count);
        Assert.Same(bubbles[3], first.From);
        Assert.Same(generator.EndPoint, first.To);
        Assert.Equal(bubbles[3].Transform.Position, first.Transform.Position);
        Assert.Equal(new Vector2(end.X, end.Y), first.ToPos);

        int hides = 0;
        game.Host.StepUntil(() =>
        {
            // Adds one for each check that finds the first particle hidden. A total of 1 means it
            // was hidden only at the check that ended the wait, so its abandoned first flight
            // never hid it.
            hides += first.GameObject.ActiveSelf ? 0 : 1;
            return generator.FlyParticl.All(p => !p.GameObject.ActiveSelf);
        }, maxFrames: 30, what: "every particle arrived");
        Assert.Equal(1, hides);
        Assert.All(generator.FlyParticl, p => Assert.Null(p.OnReached));
        Assert.Equal(new Vector2(end.X, end.Y), new Vector2(first.Transform.Position.X, first.Transform.Position.Y));
        Assert.Equal(EmotionGenerator.ParkedPosition, generator.Transform.Position);

        // A failure starts no particle and leaves the count alone.
        generator.ShowFailEmotion(bubbles[0]);
        Assert.Equal(4, generator.Count);
        Assert.All(generator.FlyParticl, p => Assert.False(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_flight_flies_at_flight_speed_in_the_plane_and_logs_the_distance_left_each_frame()
    {
        using var game = new BubbleGame(Mode.normal);
        EmotionGenerator generator = game.Generator;
        Vector3 end = generator.EndPoint.Transform.Position;
        // Offsets of 3 and 4 make a 3-4-5 triangle. The Z of 7 must not lengthen the flight.
        GameObject bubble = Marker(game, "b", new Vector3(end.X + 3f, end.Y - 4f, 7f)); // 5 world units away
        // Clears startup output so that ErrorLines holds only what the flight logs.
        game.Host.LogCapture.Clear();

        generator.ShowSuccessEmotion(bubble);
        FlyMover particle = generator.FlyParticl[0];
        int frames = 0;
        while (particle.GameObject.ActiveSelf)
        {
            game.Host.Step();
            frames++;
            if (particle.GameObject.ActiveSelf)
            {
                // The particle flies at Z 0 although its bubble lies at Z 7.
                Assert.Equal(0f, particle.Transform.Position.Z);
            }
        }

        // 5 units at 100 a second: 0.05 s, three frames at 60 a second; every frame but the last logs.
        Assert.Equal(3, frames);
        List<float> left = game.ErrorLines.Select(l => float.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(2, left.Count);
        // The first frame leaves 5 - 1.667 = 3.333 and the second 1.667. The third covers the rest
        // and hides the particle, so it has no line.
        Assert.Equal(5f - (100f / 60f), left[0], 3);
        Assert.Equal(5f - (200f / 60f), left[1], 3);
        Assert.Equal(EmotionGenerator.ParkedPosition, generator.Transform.Position);
    }

    [Fact]
    public void A_bubble_on_the_end_point_arrives_in_its_first_frame()
    {
        using var game = new BubbleGame(Mode.normal);
        EmotionGenerator generator = game.Generator;
        GameObject bubble = Marker(game, "b", generator.EndPoint.Transform.Position);
        game.Host.LogCapture.Clear();

        generator.ShowSuccessEmotion(bubble);
        // The call itself shows the particle even with no distance to cover; hiding it takes a
        // step.
        Assert.True(generator.FlyParticl[0].GameObject.ActiveSelf);
        game.Host.Step();

        Assert.False(generator.FlyParticl[0].GameObject.ActiveSelf);
        Assert.Empty(game.ErrorLines);
        Assert.Equal(EmotionGenerator.ParkedPosition, generator.Transform.Position);
    }

    [Fact]
    public void A_burst_sends_a_particle_from_the_bubble_to_the_score_and_leaving_unsubscribes()
    {
        using var game = new BubbleGame();
        EmotionGenerator generator = game.Generator;
        Bubble target = game.Target;
        // The starting count is read once, so the loop makes that many taps however Count changes
        // meanwhile.
        for (int i = target.Count; i > 0; i--)
        {
            game.Tap();
        }

        // Taken before the step, so the later comparison shows that the particle has already left
        // the burst point in its first frame.
        Vector3 burstAt = target.Transform.Position;
        game.Host.Step();
        FlyMover particle = generator.FlyParticl[0];
        Assert.Same(target.GameObject, particle.From);
        Assert.Equal(1, generator.Count);
        Assert.NotEqual(burstAt, particle.Transform.Position);

        game.Host.StepUntil(() => !particle.GameObject.ActiveSelf, maxFrames: 30, what: "the particle arrived");
        Assert.Equal(EmotionGenerator.ParkedPosition, generator.Transform.Position);

        // The generator and the burst effects hear bursts; both go with the play screen.
        var signal = game.Resolve<EmotionSignal>();
        Assert.Equal(2, signal.ListenerCount);
        game.Runtime.Scenes.LoadScene(Tavoro.Scenes.MenuScene.Name);
        game.Host.Step();
        Assert.Equal(0, signal.ListenerCount);
    }
}
