using Engine.Storage;
using Tavoro.Scenes;
using Tavoro.Script;
using Tavoro.Script.Statistics;
using static ProjectContextSO;

namespace Tavoro.Tests.Statistics;

public sealed class StatisticsTests
{
    [Fact]
    public void Taps_are_counted_with_their_best_second_and_ten_seconds_and_saved_in_the_same_commit_as_the_score()
    {
        var store = new MemoryPreferences();
        using (var game = new GameFixture(preferences: store, prepareHost: h => h.LocalClock.LocalNow = new DateTime(2026, 3, 1, 23, 59, 0)))
        {
            var keeper = game.Resolve<StatisticsKeeper>();
            game.Host.FrameSeconds = 0.1;

            // 7 taps in one second, then 3 a second for nine seconds: best second 7, best ten 7 + 27.
            for (int i = 0; i < 7; i++)
            {
                game.Host.Tap(game.Find("Clicks"));
            }

            game.Host.Step(10);
            for (int s = 0; s < 9; s++)
            {
                for (int i = 0; i < 3; i++)
                {
                    game.Host.Tap(game.Find("Clicks"));
                }

                game.Host.Step(10);
            }

            // Nine seconds idle, then a second of 2: the window has moved on, the bests stand.
            game.Host.Step(90);
            game.Host.Tap(game.Find("Clicks"));
            game.Host.Tap(game.Find("Clicks"));
            game.Host.Step();

            MachineTally tally = keeper.Record.For(keeper.Machine);
            Assert.Equal((36L, 7, 34), (tally.Taps, tally.BestSecond, tally.BestTenSeconds));
            Assert.Equal(36, game.Holder.Score);
            Assert.InRange(tally.Seconds, 19, 21);

            game.Host.Tap(game.Find("Menu"));
            game.Host.Step();

            // The autosaves and the menu's save carried the statistics: the store holds them now.
            Assert.False(keeper.Changed);
            Assert.Contains("\"Taps\":36", store.GetString(StatisticsKeeper.Key), StringComparison.Ordinal);
        }

        // The next run reads them back, with the day of the taps and the first day played.
        using var next = new GameFixture(preferences: store, prepareHost: h => h.LocalClock.LocalNow = new DateTime(2026, 3, 2, 9, 0, 0));
        StatisticsTotals totals = next.Resolve<StatisticsKeeper>().Totals();
        Assert.Equal((36L, 7, 34, 1, 1), (totals.Taps, totals.BestSecond, totals.BestTenSeconds, totals.DaysPlayed, totals.Machines));
        Assert.Equal(new DateTime(2026, 3, 1), new DateTime((totals.FirstPlayed - 1) * TimeSpan.TicksPerDay));

        next.Host.Tap(next.Find("Clicks"));
        next.Host.Step();
        next.Host.Tap(next.Find("Menu"));
        next.Host.Step();
        Assert.Equal((37L, 2), (next.Resolve<StatisticsKeeper>().Totals().Taps, next.Resolve<StatisticsKeeper>().Totals().DaysPlayed));
    }

    [Fact]
    public void Taps_into_bubbles_count_and_a_burst_counts_once_and_saves_them()
    {
        var store = new MemoryPreferences();
        using var game = new GameFixture(preferences: store, prepare: p => p.Holder.Mode = Mode.bubble, prepareHost: h => h.Runtime.Random.Seed(3));
        game.Host.Step();
        var keeper = game.Resolve<StatisticsKeeper>();
        int taps = 0;
        while (game.Holder.Score == 0)
        {
            game.Host.Tap(game.Find("Clicks"));
            game.Host.Step();
            taps++;
        }

        MachineTally tally = keeper.Record.For(keeper.Machine);
        Assert.Equal((taps, 1L), (tally.Taps, tally.BubblesBurst));
        Assert.Contains($"\"Taps\":{taps},\"BubblesBurst\":1", store.GetString(StatisticsKeeper.Key), StringComparison.Ordinal);

        // A tap that bursts nothing is saved by the autosave, without a post of the unchanged score.
        game.Host.StepSeconds(PlayMenuManager.AutosaveSeconds + 0.1);
        var posts = new List<long>();
        game.Resolve<AddScoreSignal>().Listen((s, _, _) => posts.Add(s));
        game.Host.Tap(game.Find("Clicks"));
        game.Host.StepSeconds(PlayMenuManager.AutosaveSeconds + 0.1);
        Assert.Empty(posts);
        Assert.Contains($"\"Taps\":{taps + 1},", store.GetString(StatisticsKeeper.Key), StringComparison.Ordinal);
    }

    [Fact]
    public void Records_merge_per_machine_so_a_record_merged_into_itself_changes_nothing()
    {
        static PlayStatistics Of(params MachineTally[] tallies) => new() { Machines = [.. tallies] };
        var here = new MachineTally { Machine = "a", Taps = 100, BestSecond = 9, Days = [5, 7], FirstPlayed = 6, Seconds = 60 };
        var there = new MachineTally { Machine = "b", Taps = 40, BestSecond = 12, Days = [7, 8], FirstPlayed = 8, Rewards = 1, RewardXp = 50 };
        PlayStatistics mine = Of(here);

        // Into itself, and a copy of itself: nothing rises.
        Assert.False(mine.Merge(mine));
        Assert.False(mine.Merge(Of(new MachineTally { Machine = "a", Taps = 100, BestSecond = 9, Days = [5, 7], FirstPlayed = 6, Seconds = 60 })));

        // An older copy of this machine (behind) lowers nothing; another machine's tally adds to the totals.
        Assert.False(mine.Merge(Of(new MachineTally { Machine = "a", Taps = 10, Days = [5] })));
        Assert.True(mine.Merge(Of(there)));
        Assert.False(mine.Merge(Of(there)));
        StatisticsTotals totals = mine.Totals();
        Assert.Equal((140L, 12, 3, 6, 1L, 50L, 2), (totals.Taps, totals.BestSecond, totals.DaysPlayed, totals.FirstPlayed, totals.Rewards, totals.RewardXp, totals.Machines));

        // A newer copy of this machine (ahead) raises each figure to its own, days joined.
        Assert.True(mine.Merge(Of(new MachineTally { Machine = "a", Taps = 150, Days = [9], FirstPlayed = 4 })));
        Assert.Equal((150L, 9, 4), (here.Taps, here.BestSecond, here.FirstPlayed));
        Assert.Equal([5, 7, 9], here.Days);
    }
}
