/*
 * Steps a booted scene frame by frame and checks when coroutines started on a Probe resume, and
 * when they stop. Each test takes its fixture and probe from Start, launches an iterator and
 * compares counters after a known number of frames or seconds. StartCoroutine runs the iterator to
 * its first yield at once, and every count here builds on that.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class TimedTaskTests
{
    /// <summary>
    /// Boots before returning, so the probe has already started. The caller owns the fixture and
    /// must dispose it.
    /// </summary>
    private static (EngineFixture F, Probe P) Start()
    {
        var f = new EngineFixture();
        f.Scene("A", s => s.CreateObject("p").AddComponent<Probe>());
        f.Boot("A");
        return (f, f.Runtime.ActiveScene!.Find("p")!.GetComponent<Probe>()!);
    }

    [Fact]
    public void Seconds_of_game_time_resume_in_the_first_frame_past_the_wait()
    {
        (EngineFixture f, Probe p) = Start();
        using (f)
        {
            f.Host.FrameSeconds = 0.25;
            var times = new List<double>();
            p.StartCoroutine(Wait(f.Runtime, 1f, times));
            // Three frames of 0.25 reach 0.75 seconds, short of the wait; the fourth reaches 1.0
            // and resumes the routine.
            f.Host.Step(3);
            Assert.Empty(times);
            f.Host.Step();
            Assert.Single(times);
            Assert.True(times[0] - f.Runtime.Time.TimeAsDouble <= 1e-9);
        }
    }

    private static IEnumerator Wait(Runtime r, float seconds, List<double> times)
    {
        yield return new WaitForSeconds(seconds);
        times.Add(r.Time.TimeAsDouble);
    }

    [Fact]
    public void A_predicate_is_tested_once_per_frame_and_a_reused_wait_restarts()
    {
        (EngineFixture f, Probe p) = Start();
        using (f)
        {
            int calls = 0;
            bool open = false;
            int passes = 0;
            IEnumerator Loop()
            {
                // Both wait objects are created once and yielded again in every round, so they
                // must begin afresh each time.
                var until = new WaitUntil(() =>
                {
                    calls++;
                    return open;
                });
                var pause = new WaitForSeconds(0.5f);
                while (true)
                {
                    yield return until;
                    passes++;
                    // Closes the gate again, so the next pass needs the test to open it.
                    open = false;
                    yield return pause;
                }
            }

            p.StartCoroutine(Loop());
            f.Host.Step(5);
            // Five frames, five calls: starting the coroutine does not test the predicate itself.
            Assert.Equal(5, calls);
            open = true;
            f.Host.Step();
            Assert.Equal(1, passes);
            f.Host.StepSeconds(0.4);
            open = true;
            f.Host.Step();
            // The gate is open, but the routine is still in its 0.5-second pause, so the predicate
            // is not consulted. The further 0.2 seconds end the pause and let the second pass
            // through.
            Assert.Equal(1, passes);
            f.Host.StepSeconds(0.2);
            Assert.Equal(2, passes);
        }
    }

    [Fact]
    public void A_task_ends_with_the_component_that_started_it()
    {
        (EngineFixture f, Probe p) = Start();
        using (f)
        {
            int ticks = 0;
            IEnumerator Forever()
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }

            Coroutine handle = p.StartCoroutine(Forever());
            Assert.Equal(1, ticks);
            f.Host.Step(3);
            Assert.Equal(4, ticks);
            GameObject.Destroy(p.GameObject);
            f.Host.Step(3);
            Assert.True(handle.IsDone);
            // One tick at the start and three from the steps make 4. The fifth comes in the frame
            // that carries out the destruction, since coroutines run before it; after that there
            // are none.
            Assert.Equal(5, ticks);
            Assert.Equal(0, f.Runtime.Coroutines.Count);
        }
    }
}
