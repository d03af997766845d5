/*
 * Checks the game services configuration, both the shipped one and small JSON files written to the
 * temp folder. The shipped file must agree with two things in the game's code: the identifiers in
 * GPGSIds and the score thresholds in AchivmentWithScore. Changing an id or threshold on one side
 * alone makes these tests fail. The written files show how missing parts are read and how broken
 * input is refused.
 */
using System.Reflection;
using Engine.Core;
using Platform.GameServices;
using Tavoro.Script;

namespace Tavoro.Tests.Services;

public sealed class GameServicesConfigTests
{
    [Fact]
    public void The_shipped_configuration_defines_exactly_the_games_identifiers()
    {
        GameServicesConfig config = GameServicesConfig.LoadFrom(new Resources(Resources.DefaultAssetsRoot));
        // Reflection picks up new identifiers by itself. GetRawConstantValue works on constants
        // alone, so a public static field that is not a const string would make this throw.
        string[] constants = typeof(GPGSIds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (Name: f.Name, Value: (string)f.GetRawConstantValue()!))
            .OrderBy(c => c.Value)
            .Select(c => c.Value)
            .ToArray();
        string[] achievements = typeof(GPGSIds).GetFields().Where(f => f.Name.StartsWith("achievement_", StringComparison.Ordinal)).Select(f => (string)f.GetRawConstantValue()!).Order().ToArray();

        // Both sides are sorted, so the order in the file is free, but a missing, extra or
        // repeated id fails.
        Assert.Equal(achievements, config.Achievements.Select(a => a.Id).Order());
        Assert.Equal([GPGSIds.leaderboard_top_clicker], config.Leaderboards.Select(l => l.Id));
        // Compares the full set of constants, so one that is neither a configured achievement nor
        // a configured leaderboard is caught here.
        Assert.Equal(constants, config.Achievements.Select(a => a.Id).Concat(config.Leaderboards.Select(l => l.Id)).Order());
        Assert.All(config.Achievements, a => Assert.False(string.IsNullOrWhiteSpace(a.Description)));
    }

    [Fact]
    public void A_part_left_out_is_empty()
    {
        string path = Path.Combine(Path.GetTempPath(), $"game-services-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """{ "achievements": [ { "id": "A", "title": "x" } ] }""");
        try
        {
            GameServicesConfig config = GameServicesConfig.Load(path);
            // A missing description is read as an empty string, not null. The id "A" belongs to an
            // achievement, so looking it up as a leaderboard gives null.
            Assert.Equal(("A", "x", string.Empty), (config.Achievements.Single().Id, config.Achievements.Single().Title, config.Achievements.Single().Description));
            Assert.Empty(config.Leaderboards);
            Assert.Null(config.FindLeaderboard("A"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_goals_the_server_checks_are_the_thresholds_the_game_unlocks_at()
    {
        // The game claims an achievement as its score crosses the threshold; the server grants it once it
        // has accepted that score. A goal above the threshold would keep a claim waiting for nothing.
        GameServicesConfig config = GameServicesConfig.LoadFrom(new Resources(Resources.DefaultAssetsRoot));
        var goals = config.Achievements.Where(a => a.Goal is not null).ToDictionary(a => a.Id, a => (a.Goal!.Leaderboard, a.Goal.Score));
        // Turns the score-to-id table round into id to (leaderboard, score), the shape of the
        // goals above. The cast to long makes the tuples comparable, and ToDictionary throws if
        // two thresholds name the same id.
        var thresholds = new AchivmentWithScore().ScoreToAchivment.ToDictionary(e => e.Value, e => (GPGSIds.leaderboard_top_clicker, (long)e.Key));
        Assert.Equal(thresholds.OrderBy(t => t.Key), goals.OrderBy(g => g.Key));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "achievements": [ { "id": "A", "title": "" } ] }""")]
    [InlineData("""{ "achievements": [ { "id": "A", "title": "x" }, { "id": "A", "title": "y" } ] }""")]
    [InlineData("""{ "leaderboards": [ { "id": "L1234567890123456789012345678901234567890123456789012345678901234", "title": "x" } ] }""")]
    public void A_broken_configuration_fails_with_a_clear_message(string text)
    {
        string path = Path.Combine(Path.GetTempPath(), $"game-services-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        try
        {
            // Malformed JSON, an empty title, a repeated id and an overlong id must all surface as
            // this exact exception type, with the file's path in the message.
            MissingResourceException e = Assert.Throws<MissingResourceException>(() => GameServicesConfig.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
