using Engine.Core;
using Engine.Hosting;
using Platform.GameServices;

namespace Platform.Tests.GameServices;

public sealed class LocalGameServicesTests : IDisposable
{
    private const string Board = "XPTAVORODESKTOP1L1";
    private const string FirstAchievement = "XPTAVORODESKTOP1A2";

    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new(new CanvasSize(540, 960), "com.example.engine.Player");
    private LocalGameServices _services;

    public LocalGameServicesTests() => _services = Start();

    public void Dispose()
    {
        _host.Dispose();
        _services.Dispose();
        _folder.Dispose();
    }

    private LocalGameServices Start()
    {
        LocalGameServices services = LocalGameServices.Create(_host.Runtime, _folder.Path);
        services.Activate();
        return services;
    }

    private void Restart()
    {
        _services.Dispose();
        _services = Start();
        Settle();
    }

    private void Settle()
    {
        _services.Flush();
        _host.Step(2);
    }

    private UserProfile Remembered(string name)
    {
        using LocalGameStore store = LocalGameStore.InFolder(_folder.Path);
        UserProfile p = store.CreateProfile(name);
        store.Remember(p.UserId);
        return p;
    }

    [Fact]
    public void Answers_come_on_the_main_thread_in_a_later_frame_after_work_on_the_worker()
    {
        UserProfile ann = Remembered("Ann");
        Restart();
        Assert.Equal(ann.UserId, _services.LocalUserId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, _services.WorkerThreadId);

        var answers = new List<(string What, bool OnMain)>();
        void Note(string what) => answers.Add((what, _host.Runtime.MainThread.IsMainThread));
        _services.Authenticate((ok, _) => Note("auth " + ok));
        _services.ReportScore(10, Board, ok => Note("score " + ok));
        _services.ReportProgress(FirstAchievement, 100, ok => Note("progress " + ok));
        _services.LoadScores(Board, page => Note("scores " + page.Count));
        _services.LoadUsers([ann.UserId, "nobody"], users => Note("users " + string.Join(",", users.Select(u => u?.UserName ?? "-"))));
        _services.ReportScore(10, "NOPE", ok => Note("bad score " + ok));

        _services.Flush();
        Assert.Empty(answers);
        _host.Step();
        Assert.Equal(
            [("auth True", true), ("score True", true), ("progress True", true), ("scores 1", true), ("users Ann,-", true), ("bad score False", true)],
            answers);
    }

    [Fact]
    public void Storage_work_runs_on_the_platforms_worker_thread()
    {
        Remembered("Ann");
        _services.Dispose();
        var clock = new ThreadRecordingClock();
        _services = new LocalGameServices(_host.Runtime, _folder.Path, GameServicesConfig.LoadFrom(_host.Runtime.Resources), clock);
        _services.Activate();
        Settle();
        _services.ReportScore(7, Board, _ => { });
        _services.ReportProgress(FirstAchievement, 100, _ => { });
        Settle();

        Assert.True(_services.IsAuthenticated);
        Assert.NotEmpty(clock.Threads);
        Assert.All(clock.Threads, t => Assert.Equal(_services.WorkerThreadId, t));
    }

    private sealed class ThreadRecordingClock : TimeProvider
    {
        private readonly System.Collections.Concurrent.ConcurrentBag<int> _threads = new();

        public IEnumerable<int> Threads => _threads;

        public override DateTimeOffset GetUtcNow()
        {
            _threads.Add(Environment.CurrentManagedThreadId);
            return base.GetUtcNow();
        }
    }

    [Fact]
    public void Unknown_identifiers_fail_and_are_logged_without_throwing()
    {
        Remembered("Ann");
        Restart();
        var results = new List<object>();
        _services.ReportScore(1, "NOPE", ok => results.Add(ok));
        _services.ReportProgress("NOPE", 100, ok => results.Add(ok));
        _services.LoadScores("NOPE", page => results.Add(page.Count));
        _services.ReportScore(1, null!, ok => results.Add(ok));
        Settle();

        Assert.Equal([false, false, 0, false], results);
        Assert.Equal(4, _host.LogCapture.Messages.Count(m => m.Contains("unknown", StringComparison.Ordinal)));
    }

    [Fact]
    public void Signing_out_forgets_the_remembered_player()
    {
        Remembered("Ann");
        Restart();
        Assert.True(_services.IsAuthenticated);
        _services.SignOut();
        Assert.False(_services.IsAuthenticated);
        Assert.Equal(string.Empty, _services.LocalUserId);
        Restart();
        Assert.False(_services.IsAuthenticated);
    }

    [Fact]
    public void A_second_unlock_succeeds_and_changes_nothing()
    {
        UserProfile ann = Remembered("Ann");
        Restart();
        var results = new List<bool>();
        _services.ReportProgress(FirstAchievement, 100, results.Add);
        Settle();
        _services.ReportProgress(FirstAchievement, 100, results.Add);
        Settle();
        Assert.Equal(1, _services.Toast!.ShownCount);
        Restart();
        _services.ReportProgress(FirstAchievement, 100, results.Add);
        Settle();

        Assert.Equal([true, true, true], results);
        Assert.Null(_services.Toast);
        using LocalGameStore store = LocalGameStore.InFolder(_folder.Path);
        Assert.True(store.Achievements(ann.UserId)[FirstAchievement].IsUnlocked);
    }

    [Fact]
    public void A_corrupt_database_answers_with_failure_and_is_kept()
    {
        Remembered("Ann");
        Restart();
        _services.Dispose();
        byte[] garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(_folder.Path, LocalGameStore.FileName), garbage);

        _services = Start();
        Settle();
        Assert.False(_services.IsAuthenticated);
        var results = new List<object>();
        _services.Authenticate((ok, _) => results.Add(ok));
        _services.LoadScores(Board, page => results.Add(page.Count));
        Settle();

        Assert.Equal([false, 0], results);
        Assert.Null(_services.SignInScreen);
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(_folder.Path, LocalGameStore.FileName)));
        Assert.Contains(_host.LogCapture.Lines, l => l.Level == Engine.Core.LogLevel.Error && l.Message.Contains("unavailable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_locked_database_answers_with_failure_and_works_again_once_released()
    {
        Remembered("Ann");
        Restart();
        string path = Path.Combine(_folder.Path, LocalGameStore.FileName);
        var results = new List<bool>();
        using (var locker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            locker.Open();
            using var exclusive = locker.CreateCommand();
            exclusive.CommandText = "BEGIN EXCLUSIVE";
            exclusive.ExecuteNonQuery();
            _services.ReportScore(500, Board, results.Add);
            Settle();
        }

        _services.ReportScore(600, Board, results.Add);
        Settle();
        Assert.Equal([false, true], results);
        using LocalGameStore store = LocalGameStore.InFolder(_folder.Path);
        Assert.Equal(600, store.BestScore(Board, _services.LocalUserId));
    }
}
