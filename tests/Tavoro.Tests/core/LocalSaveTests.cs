using Engine.Core;
using static ProjectContextSO;

namespace Tavoro.Tests.Core;

public sealed class LocalSaveTests
{
    [Fact]
    public void Saves_the_record_compactly_and_loads_it_back()
    {
        using var game = new GameFixture();
        var save = game.Resolve<LocalSave>();
        var record = new GlobalHolder { Score = 5_000_000_000, Rank = 7, Mode = Mode.bubble };
        game.Host.LogCapture.Clear();

        save.SaveData(record, Constant.SavedScore);

        const string json = "{\"Score\":5000000000,\"PreScore\":0,\"Rank\":7,\"Mode\":1}";
        Assert.Equal(json, game.Host.Preferences.GetString("SavedScore"));
        Assert.Equal(new[] { "[Save ] : " + json }, game.Log);
        GlobalHolder back = save.LoadData<GlobalHolder>("SavedScore")!;
        Assert.Equal((5_000_000_000L, 0L, 7, Mode.bubble), (back.Score, back.PreScore, back.Rank, back.Mode));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("{\"Score\":12,\"PreScore\":0,\"Mode\":0}", 0)]
    [InlineData("{\"Score\":12,\"Rank\":3,\"Extra\":true}", 3)]
    public void Loads_missing_empty_partial_and_extended_records(string? stored, int? rank)
    {
        using var game = new GameFixture();
        if (stored is not null)
        {
            game.Host.Preferences.SetString("SavedScore", stored);
        }

        GlobalHolder? loaded = game.Resolve<LocalSave>().LoadData<GlobalHolder>("SavedScore");
        Assert.Equal(rank, loaded?.Rank);
    }

    [Fact]
    public void A_corrupt_record_is_ignored_with_a_warning_and_left_in_the_store()
    {
        using var game = new GameFixture();
        game.Host.Preferences.SetString("SavedScore", "{\"Score\":");
        Assert.Null(game.Resolve<LocalSave>().LoadData<GlobalHolder>("SavedScore"));
        Assert.Contains(game.Host.LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("SavedScore"));
        Assert.Equal("{\"Score\":", game.Host.Preferences.GetString("SavedScore"));
    }

    [Fact]
    public void Saving_nothing_stores_and_logs_nothing()
    {
        using var game = new GameFixture();
        game.Host.LogCapture.Clear();
        game.Resolve<LocalSave>().SaveData<GlobalHolder?>(null, "SavedScore");
        game.Resolve<LocalSave>().SaveData(new GlobalHolder(), null!);
        Assert.Empty(game.Log);
        Assert.False(game.Host.Preferences.HasKey("SavedScore"));
    }

    [Fact]
    public void The_settings_asset_loads_once_and_logs_its_creation()
    {
        using var game = new GameFixture();
        var first = game.Resolve<Tavoro.Script.Config>();
        Assert.Same(first, game.Resolve<Tavoro.Script.Config>());
        Assert.False(first.IsRealAdsEnabled);
        Assert.Single(game.Log, l => l == "Config");
    }
}
