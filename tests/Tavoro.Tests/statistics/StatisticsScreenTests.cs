/*
 * Checks how recorded play statistics turn into the text on the statistics card. One test preloads
 * a store with two machines' tallies, opens the card from the menu through real taps and compares
 * the labels with totals worked out by hand. The other feeds plain second counts to the card's
 * duration formatter, without a running game.
 */
using Engine.Storage;
using Engine.UI;
using Tavoro.Scenes;
using Tavoro.Script.Statistics;
using Xunit.Abstractions;

namespace Tavoro.Tests.Statistics;

public sealed class StatisticsScreenTests
{
    private readonly ITestOutputHelper _output;

    public StatisticsScreenTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_menus_stats_pill_opens_the_card_with_the_totals_of_every_machine_and_done_closes_it()
    {
        var store = new MemoryPreferences();
        // The record must be in the store before the fixture starts on it. The two tallies overlap
        // on day 739001 and each leads in a different best, so adding, taking the maximum and
        // joining days give different results.
        store.SetString(StatisticsKeeper.Key, "{\"Machines\":[" +
            "{\"Machine\":\"a\",\"Taps\":4812345,\"BubblesBurst\":2041,\"Rewards\":3,\"RewardXp\":150,\"Seconds\":11530.5,\"BestSecond\":14,\"BestTenSeconds\":121,\"Days\":[739000,739001],\"FirstPlayed\":739001}," +
            "{\"Machine\":\"b\",\"Taps\":1000,\"BubblesBurst\":0,\"Rewards\":1,\"RewardXp\":1000,\"Seconds\":60,\"BestSecond\":17,\"BestTenSeconds\":90,\"Days\":[739001,739005],\"FirstPlayed\":739002}]}");
        using var game = new GameFixture(MenuScene.Name, signedInPlayer: "Ada", preferences: store);
        game.Host.Tap(game.Find("StatisticsOpen"));
        game.Host.Step(2);

        StatisticsScreen card = game.Find(StatisticsCard.Name).GetComponent<StatisticsScreen>()!;
        string[] shown = [card.Taps.Content, card.BubblesBurst.Content, card.Rewards.Content, card.RewardXp.Content, card.TimePlayed.Content, card.BestSecond.Content, card.BestTenSeconds.Content, card.DaysPlayed.Content, card.FirstPlayed.Content];
        // Counts add up (4,812,345 + 1,000 taps), bests take the higher machine (17 from b, 121
        // from a), and days join to 739000, 739001 and 739005, hence 3. The time is 11,590.5 s, 3
        // h and 790.5 s. First played is the lower number, 739001, counted from one, so the date
        // is built from 739000 whole days.
        Assert.Equal(["4,813,345", "2,041", "4", "+1,150 XP from them", "3 h 13 min", "17", "121", "3", new DateTime(739000 * TimeSpan.TicksPerDay).ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture)], shown);

        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "statistics-card.png");
        game.Host.SaveScreenshot(path);
        _output.WriteLine(path);

        // A second press while it is open opens no second card; DONE closes it.
        game.Host.Tap(game.Find("StatisticsOpen"));
        game.Host.Step();
        Assert.Single(game.Host.Scene.Roots, r => r.Name == StatisticsCard.Name);
        game.Host.Tap(game.Find("Done"));
        game.Host.Step(2);
        Assert.Null(game.Host.Scene.Find(StatisticsCard.Name));
    }

    /// <summary>
    /// Fractions and remainders are cut off, not rounded: 59.9 stays 59 s and 3599 stays 59 min.
    /// Hours do not roll over into days, so 360,125 s reads 100 h 2 min with 5 s dropped.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59.9, "59 s")]
    [InlineData(60, "1 min")]
    [InlineData(3599, "59 min")]
    [InlineData(3600, "1 h 0 min")]
    [InlineData(360_000 + 125, "100 h 2 min")]
    public void Time_played_reads_in_the_largest_units_that_fit(double seconds, string shown) => Assert.Equal(shown, StatisticsScreen.Duration(seconds));
}
