/*
 * Checks how LocalSave writes records as JSON text into the preferences and reads them back. Tests
 * either save through it and inspect the stored text, or plant text in the store and load it. Text
 * that cannot be read gives null and a warning, stays in place on a load, and is copied to
 * DamagedCopies before a save replaces it. Tests of damage present at startup fill a
 * MemoryPreferences before the fixture is built, because the game reads the record as it starts.
 */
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
        // Five billion is beyond the int limit of 2,147,483,647, so a score cut to 32 bits would
        // show. PreScore is left unset and must still be written, as 0.
        var record = new GlobalHolder { Score = 5_000_000_000, Rank = 7, Mode = Mode.bubble };
        game.Host.LogCapture.Clear();

        save.SaveData(record, Constant.SavedScore);

        const string json = "{\"Score\":5000000000,\"PreScore\":0,\"Rank\":7,\"Mode\":1}";
        // Saved under the constant but read under the literal, so a changed key, which would
        // orphan existing saves, fails here.
        Assert.Equal(json, game.Host.Preferences.GetString("SavedScore"));
        Assert.Equal(new[] { "[Save ] : " + json }, game.Log);
        GlobalHolder back = save.LoadData<GlobalHolder>("SavedScore")!;
        Assert.Equal((5_000_000_000L, 0L, 7, Mode.bubble), (back.Score, back.PreScore, back.Rank, back.Mode));
    }

    /// <summary>
    /// A key never set and an empty text both give no record. A missing Rank reads as 0, and an
    /// unknown property such as Extra is ignored.
    /// </summary>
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
        // A null rank here stands for no record at all, since Rank itself is an int.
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

    /// <summary>
    /// Besides broken JSON and wrong types, the rows hold numbers just out of range:
    /// 9223372036854775808 is one above the long maximum, and -2147483649 is one below the int
    /// minimum. The text null is valid JSON but holds no record, so it counts as damaged too.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Score\":\"many\"}")]
    [InlineData("{\"Score\":1e30}")]
    [InlineData("{\"Score\":9223372036854775808}")]
    [InlineData("{\"Rank\":-2147483649}")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void A_damaged_record_is_kept_before_this_run_writes_over_it(string damaged)
    {
        var store = new Engine.Storage.MemoryPreferences();
        store.SetString(Constant.SavedScore, damaged);
        using var game = new GameFixture(preferences: store);
        var save = game.Resolve<LocalSave>();

        // Read at the start, then written over (a sign-in with a leaderboard score), then read and written again.
        save.SaveData(new GlobalHolder { Score = 5 }, Constant.SavedScore);
        save.SaveData(new GlobalHolder { Score = 6 }, Constant.SavedScore);

        // Exactly one copy after two saves: the second save replaces a good record and must not
        // add another.
        Assert.Equal([new KeyValuePair<string, string>(Constant.SavedScore, damaged)], store.DamagedCopies);
        Assert.Contains(game.Host.LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("its text was kept in", StringComparison.Ordinal));
        Assert.Equal(6, save.LoadData<GlobalHolder>(Constant.SavedScore)!.Score);
    }

    [Fact]
    public void A_sign_in_with_an_empty_leaderboard_keeps_the_damaged_record_before_saving_zero()
    {
        var store = new Engine.Storage.MemoryPreferences();
        store.SetString(Constant.SavedScore, "{\"Score\":1e30}");
        using var game = new GameFixture(Tavoro.Scenes.MenuScene.Name, signedInPlayer: "Ann", preferences: store);
        // The sign-in saves by itself some frames later, so the test waits for the stored text to
        // change. The comma after 0 makes the match a score of exactly zero.
        game.Host.StepUntil(() => store.GetString(Constant.SavedScore).StartsWith("{\"Score\":0,", StringComparison.Ordinal), what: "the sign-in's save");

        Assert.Equal([new KeyValuePair<string, string>(Constant.SavedScore, "{\"Score\":1e30}")], store.DamagedCopies);
    }

    /// <summary>
    /// Negative values, the limits of long and int, and a Mode cast from 7 are unusual but
    /// readable, so they must not be taken for damage.
    /// </summary>
    [Theory]
    [InlineData(-5L, -1L, -2, Mode.bubble)]
    [InlineData(long.MinValue, long.MaxValue, int.MinValue, Mode.normal)]
    [InlineData(40L, 0L, 3, (Mode)7)]
    public void Every_field_that_reads_round_trips_as_saved_with_no_warning(long score, long preScore, int rank, Mode mode)
    {
        using var game = new GameFixture();
        var save = game.Resolve<LocalSave>();
        save.SaveData(new GlobalHolder { Score = score, PreScore = preScore, Rank = rank, Mode = mode }, Constant.SavedScore);

        GlobalHolder loaded = save.LoadData<GlobalHolder>(Constant.SavedScore)!;

        Assert.Equal((score, preScore, rank, mode), (loaded.Score, loaded.PreScore, loaded.Rank, loaded.Mode));
        Assert.DoesNotContain(game.Host.LogCapture.Lines, l => l.Level >= LogLevel.Warning);
        // The cast holds because a fixture given no preferences runs on a MemoryPreferences.
        Assert.Empty(((Engine.Storage.MemoryPreferences)game.Host.Preferences).DamagedCopies);
    }

    [Fact]
    public void Saving_nothing_stores_and_logs_nothing()
    {
        using var game = new GameFixture();
        game.Host.LogCapture.Clear();
        // A null value and a null key are each ignored without an exception.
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
        // Resolving twice gives one instance, hence the single "Config" line in the log.
        Assert.Same(first, game.Resolve<Tavoro.Script.Config>());
        Assert.False(first.IsRealAdsEnabled);
        Assert.Single(game.Log, l => l == "Config");
    }
}
