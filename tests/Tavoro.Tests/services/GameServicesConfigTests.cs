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
        string[] constants = typeof(GPGSIds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (Name: f.Name, Value: (string)f.GetRawConstantValue()!))
            .OrderBy(c => c.Value)
            .Select(c => c.Value)
            .ToArray();
        string[] achievements = typeof(GPGSIds).GetFields().Where(f => f.Name.StartsWith("achievement_", StringComparison.Ordinal)).Select(f => (string)f.GetRawConstantValue()!).Order().ToArray();

        Assert.Equal(achievements, config.Achievements.Select(a => a.Id).Order());
        Assert.Equal([GPGSIds.leaderboard_top_clicker], config.Leaderboards.Select(l => l.Id));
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
            Assert.Equal(("A", "x", string.Empty), (config.Achievements.Single().Id, config.Achievements.Single().Title, config.Achievements.Single().Description));
            Assert.Empty(config.Leaderboards);
            Assert.Null(config.FindLeaderboard("A"));
        }
        finally
        {
            File.Delete(path);
        }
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
            MissingResourceException e = Assert.Throws<MissingResourceException>(() => GameServicesConfig.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
