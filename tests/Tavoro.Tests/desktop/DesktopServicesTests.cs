using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Microsoft.Data.Sqlite;
using Platform.GameServices;
using Platform.GameServices.Local;
using Tavoro.Script;

namespace Tavoro.Tests.Desktop;

/// <summary>The local platform on parts that a start-up made on another thread while its window opened.</summary>
public sealed class DesktopServicesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("xp-tavoro-desktop-").FullName;
    private readonly HeadlessHost _host = new(EngineSettings.Canvas, EngineSettings.PlayerClassName);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private Task<DesktopServices.LocalParts> OpenPartsElsewhere() =>
        Task.Run(() => DesktopServices.OpenLocalParts(_host.Runtime.Resources.AssetsRoot, _folder, _host.Runtime.Log));

    [Fact]
    public void A_score_reported_on_parts_made_elsewhere_is_kept_while_the_board_cannot_take_it()
    {
        using (LocalGameStore store = LocalGameStore.InFolder(_folder))
        {
            store.Remember(store.CreateProfile("Ann").UserId);
        }

        DesktopServices services = DesktopServices.Install(_host.Runtime, _folder, localParts: OpenPartsElsewhere());
        var platform = (LocalGameServices)services.Host.GameServices;
        platform.Activate();
        platform.Flush();
        _host.Step(2);
        Assert.True(platform.IsAuthenticated);
        string player = platform.LocalUserId;

        // Another program holds the leaderboards' file: the report stays in the outbox, and the run ends so.
        using (var locker = new SqliteConnection($"Data Source={Path.Combine(_folder, LocalGameStore.FileName)};Pooling=False"))
        {
            locker.Open();
            using (SqliteCommand begin = locker.CreateCommand())
            {
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }

            platform.ReportScore(700, GPGSIds.leaderboard_top_clicker, _ => { });
            Assert.Equal([new UnsentScore(player, GPGSIds.leaderboard_top_clicker, 700)], platform.Unsent);
            services.Dispose();
        }

        using var kept = new ScoreOutbox(_folder, new Log());
        Assert.Equal([new UnsentScore(player, GPGSIds.leaderboard_top_clicker, 700)], kept.Unsent);
    }

    [Fact]
    public void What_opening_the_parts_met_is_thrown_where_the_platform_is_made()
    {
        Directory.CreateDirectory(Path.Combine(_folder, ScoreOutbox.FileName + ".pending"));
        StorageException e = Assert.Throws<StorageException>(() => DesktopServices.Install(_host.Runtime, _folder, localParts: OpenPartsElsewhere()));
        Assert.Contains("is a folder, not a file", e.Message, StringComparison.Ordinal);
    }
}
