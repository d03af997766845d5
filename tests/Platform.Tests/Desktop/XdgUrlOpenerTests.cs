using Engine.Core;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public sealed class XdgUrlOpenerTests
{
    private const string Page = "https://play.google.com/store/apps/dev?id=42&x=$(reboot);c";

    private sealed class FakeDesktop : ICommandRunner
    {
        public bool Installed { get; set; } = true;

        public CommandResult Result { get; set; } = new(true, 0, string.Empty);

        public List<string[]> Runs { get; } = new();

        public string? Find(string program) => Installed ? "/usr/bin/" + program : null;

        public CommandResult Run(string program, IReadOnlyList<string> arguments, TimeSpan? timeout = null, bool leaveRunning = false)
        {
            Runs.Add([program, .. arguments]);
            return Result;
        }
    }

    [Fact]
    public void The_address_goes_to_xdg_open_as_one_argument()
    {
        var desktop = new FakeDesktop();
        var log = new CapturingLogSink();
        var mainThread = new MainThreadQueue();
        using var opener = new XdgUrlOpener(new Log(log), mainThread, desktop);
        opener.OpenUrl(Page);
        Assert.True(opener.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal([["/usr/bin/xdg-open", Page]], desktop.Runs);
        Assert.Contains("opened " + Page, log.Messages);
        Assert.Equal(0, mainThread.Pending);
    }

    public static TheoryData<bool, CommandResult, string> Failures => new()
    {
        { true, new CommandResult(true, 3, "no method available"), "could not open https://example.org/: exit code 3: no method available" },
        { true, new CommandResult(false, -1, "xdg-open could not be started: denied"), "could not open https://example.org/: xdg-open could not be started: denied" },
        { false, new CommandResult(true, 0, string.Empty), "could not open https://example.org/: xdg-open is not installed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_logged_as_an_error_and_reported_on_the_main_thread(bool installed, CommandResult result, string line)
    {
        var desktop = new FakeDesktop { Installed = installed, Result = result };
        var log = new CapturingLogSink();
        using var host = new Engine.Hosting.HeadlessHost(new CanvasSize(540, 960), "org.example.Player");
        MainThreadQueue mainThread = host.Runtime.MainThread;
        using var opener = new XdgUrlOpener(new Log(log), mainThread, desktop);
        var failed = new List<(string Url, int Thread)>();
        opener.OpenFailed += url => failed.Add((url, Environment.CurrentManagedThreadId));
        opener.OpenUrl("https://example.org/");
        Assert.True(opener.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal([(LogLevel.Error, line)], log.Lines);

        // Nothing is raised on the opener's thread: the report waits in the main thread's queue.
        Assert.Empty(failed);
        Assert.Equal(1, mainThread.Pending);
        host.Step();
        Assert.Equal([("https://example.org/", Environment.CurrentManagedThreadId)], failed);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Something_that_is_not_an_address_is_never_handed_to_the_command(string url)
    {
        var desktop = new FakeDesktop();
        var log = new CapturingLogSink();
        var mainThread = new MainThreadQueue();
        using var opener = new XdgUrlOpener(new Log(log), mainThread, desktop);
        opener.OpenUrl(url);
        Assert.True(opener.Flush(TimeSpan.FromSeconds(10)));
        Assert.Empty(desktop.Runs);
        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
        Assert.Equal(1, mainThread.Pending);
    }

    public static TheoryData<CommandResult, LogLevel, string, int> ShellAnswers => new()
    {
        // The shell handed the page over: opened, whatever a browser process that started may exit with.
        { new CommandResult(true, 0, string.Empty), LogLevel.Info, "opened " + Page, 0 },
        { new CommandResult(false, 1155, "Windows could not open it: no application is associated (error 1155)"), LogLevel.Error, "could not open " + Page + ": Windows could not open it: no application is associated (error 1155)", 1 },
    };

    [Theory]
    [MemberData(nameof(ShellAnswers))]
    public void Where_the_shell_opens_addresses_its_own_report_decides_and_no_command_runs(CommandResult shell, LogLevel level, string line, int reports)
    {
        // The explorer.exe way exited 1 after opening the page, and the page counted as failed: no command now.
        var desktop = new FakeDesktop { Result = new CommandResult(true, 1, string.Empty) };
        var log = new CapturingLogSink();
        var mainThread = new MainThreadQueue();
        var asked = new List<string>();
        using var opener = new XdgUrlOpener(new Log(log), mainThread, desktop, target =>
        {
            asked.Add(target);
            return shell;
        });
        opener.OpenUrl(Page);
        Assert.True(opener.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal([Page], asked);
        Assert.Empty(desktop.Runs);
        Assert.Equal([(level, line)], log.Lines);
        Assert.Equal(reports, mainThread.Pending);
    }
}
