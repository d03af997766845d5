using Engine.UI;
using Tavoro.Script;
using Tavoro.Script.AdsManager;
using Tavoro.Tests.Bubbles;
using static ProjectContextSO;

namespace Tavoro.Tests.Core;

public sealed class ScoreLimitTests
{
    public static TheoryData<string, long, int, long> Rises => new()
    {
        // how the score rises, from, by, to
        { "tap", long.MaxValue, 1, long.MaxValue },
        { "tap", long.MaxValue - 1, 1, long.MaxValue },
        { "burst", long.MaxValue - 3, 10, long.MaxValue },
        { "burst", long.MaxValue - 10, 10, long.MaxValue },
        { "burst", 100, 10, 110 },
        { "reward", long.MaxValue - 2, 5, long.MaxValue },
        { "reward", long.MaxValue, int.MaxValue, long.MaxValue },
        { "reward", 10, 5, 15 },
        { "multiplier", (long.MaxValue / 2) + 1, 2, long.MaxValue },
        { "multiplier", long.MaxValue, int.MaxValue, long.MaxValue },
        { "multiplier", 1000, 2, 2000 },
    };

    [Theory]
    [MemberData(nameof(Rises))]
    public void The_score_stops_at_the_64_bit_limit_wherever_it_rises(string how, long from, int by, long to)
    {
        using var game = new BubbleGame(how == "burst" ? Mode.bubble : Mode.normal);
        game.Holder.Score = from;
        switch (how)
        {
            case "tap":
                game.Tap();
                break;
            case "burst":
                game.Target.Count = 1;
                game.Target.Xp = by;
                game.Tap();
                break;
            case "reward":
                DefualtPopupFactory popup = game.Resolve<DefualtPopupFactory.Factory>().Create();
                game.Resolve<Popupscreator>().ShowPopup(popup);
                game.Host.Step();
                game.Resolve<AdsManager>().OnAdReward!(by);
                break;
            case "multiplier":
                game.Find(nameof(TavoroOffer)).GetComponent<TavoroOffer>()!.Reward(by);
                break;
        }

        game.Host.Step();
        Assert.Equal(to, game.Holder.Score);
        Assert.Equal(to.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Find("Score").GetComponent<Text>()!.Content);
        if (how == "burst")
        {
            Assert.Contains($"\"Score\":{to},", game.Host.Preferences.GetString(Constant.SavedScore), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(long.MaxValue, 1, long.MaxValue)]
    [InlineData(long.MinValue, -1, long.MinValue)]
    [InlineData(long.MaxValue, long.MinValue, -1)]
    [InlineData(-5, 3, -2)]
    public void Adding_holds_within_the_range_both_ways(long score, long amount, long sum) => Assert.Equal(sum, ScoreMath.Add(score, amount));
}
