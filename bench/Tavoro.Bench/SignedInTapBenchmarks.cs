using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Platform.GameServices;
using Platform.GameServices.Local;
using Tavoro.Scenes;
using Tavoro.Script;

namespace Tavoro.Bench;

/// <summary>
/// A counted tap while a player is signed in to the local game-services platform, with the facade's
/// achievement check: the whole frame that delivers the tap (input, score, click signal, threshold
/// table, the platform's request handed to its worker, earlier answers drained), and the click signal
/// on its own. Below a threshold the check answers nothing; past one that was jumped over it reports
/// the achievement again on every tap, which the platform answers from its worker without the disk.
/// The storage work runs on the platform's worker thread, not in the measured main-thread time.
/// </summary>
[MemoryDiagnoser]
public class SignedInTapBenchmarks
{
    private HeadlessHost _host = null!;
    private LocalGameServices _services = null!;
    private ProjectContextSO _project = null!;
    private ClickOnSignal _click = null!;
    private GameObject _button = null!;
    private string _folder = null!;

    [Params(100L, 260L)]
    public long StartScore { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tavoro-bench-services-" + Guid.NewGuid().ToString("N"));
        using (LocalGameStore store = LocalGameStore.InFolder(_folder))
        {
            store.Remember(store.CreateProfile("Bench").UserId);
        }

        _host = new HeadlessHost(EngineSettings.Canvas, EngineSettings.PlayerClassName);
        _services = LocalGameServices.Create(_host.Runtime, _folder);
        GameSetup.Register(_host.Runtime);
        _project = new ProjectContextSO(new HostServices { GameServices = _services });
        _project.Holder.Score = StartScore;
        _host.Boot(_project, PlayScene.Name);
        _host.StepUntil(() => { _services.Flush(); return _services.IsAuthenticated; }, 600, "the silent sign-in");
        _click = _host.Runtime.ProjectContainer!.Resolve<ClickOnSignal>();
        _button = _host.Scene.Find("Clicks")!;

        // Past a jumped-over threshold the first report unlocks (and writes); the ones measured do not.
        _click.Fire(_project.Holder.Score);
        _services.Flush();
        _host.Step(2);
    }

    /// <summary>One frame that delivers one tap on the click button.</summary>
    [Benchmark]
    public void TapFrame()
    {
        _project.Holder.Score = StartScore;
        _host.Tap(_button);
        _host.Step();
    }

    /// <summary>The click signal alone: the facade's sign-in check, the threshold table and the platform's request.</summary>
    [Benchmark]
    public void ClickSignal()
    {
        _click.Fire(StartScore + 1);
        if (_host.Runtime.MainThread.Pending > 4096)
        {
            _services.Flush();
            _host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _services.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
