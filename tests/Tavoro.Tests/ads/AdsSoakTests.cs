/*
 * Runs the play scene for ten minutes of game time while ad loads keep failing and the player
 * keeps tapping. One LoadAd starts the chain, and each failure triggers the next request. Queue
 * lengths are sampled after each frame, and object counts are compared with those taken before the
 * loop.
 */
using System.Diagnostics;
using Engine.Core;
using Tavoro.Script;
using Xunit.Abstractions;

namespace Tavoro.Tests.Ads;

public sealed class AdsSoakTests
{
    private readonly ITestOutputHelper _output;

    public AdsSoakTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Ten_minutes_of_failing_loads_retry_at_the_networks_pace_and_nothing_piles_up()
    {
        using var game = new AdsFixture(score: 0, options: o =>
        {
            // The two rates add up to 1, so each answer is a failure of one kind or the other. The
            // failure count below depends on this.
            o.NoFillRate = 0.5;
            o.NetworkErrorRate = 0.5;
        });
        TavoroOffer offer = game.Find(nameof(TavoroOffer)).GetComponent<TavoroOffer>()!;
        int failures = 0;
        offer.OnAdFail.AddListener(() => failures++);
        GameObject clicks = game.Find("Clicks");
        int persistentRoots = game.Runtime.PersistentScene.Roots.Count;
        int sceneRoots = game.Host.Scene.Roots.Count;
        int maxPosted = 0;
        int maxNetworkWork = 0;
        long taps = 0;

        game.Ads.LoadAd();
        const int frames = 10 * 60 * 60;
        var frameTimes = new double[frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // Ten taps a second. The host's Tap only queues input, whereas the fixture's would run
            // an extra, untimed frame.
            if (i % 6 == 0)
            {
                game.Host.Tap(clicks);
                taps++;
            }

            watch.Restart();
            game.Step();
            frameTimes[i] = watch.Elapsed.TotalMilliseconds;
            maxPosted = Math.Max(maxPosted, game.Runtime.MainThread.Pending);
            maxNetworkWork = Math.Max(maxNetworkWork, game.Network.PendingWork);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        // One request out at a time, each answered after the network's 1.5 s: 600 s hold at most 401.
        int requests = game.Network.RequestCount;
        // 600 / 1.5 + 1 = 401. The lower bound allows about five extra frames a cycle for
        // delivering answers.
        Assert.InRange(requests, 380, 401);
        // The last request is still unanswered.
        Assert.Equal(requests - 1, failures);
        Assert.True(game.Ads.IsLoading);
        Assert.InRange(maxPosted, 0, 2);
        Assert.InRange(maxNetworkWork, 0, 1);
        Assert.Equal(persistentRoots, game.Runtime.PersistentScene.Roots.Count);
        Assert.Equal(sceneRoots, game.Host.Scene.Roots.Count);
        // The score began at 0, so failing ads cost no tap.
        Assert.Equal(taps, game.Holder.Score);
        Assert.False(game.Find("Offer").ActiveSelf);

        // Sorting loses the frame order but lets percentiles be read by index.
        Array.Sort(frameTimes);
        _output.WriteLine($"{frames} frames, {requests} requests, {failures} failures; frame time median {frameTimes[frames / 2]:F3} ms, "
            + $"99th percentile {frameTimes[(int)(frames * 0.99)]:F3} ms, max {frameTimes[^1]:F3} ms; {allocated / frames} bytes allocated a frame");
    }
}
