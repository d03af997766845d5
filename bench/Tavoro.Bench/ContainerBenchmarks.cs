/*
 * Measures the injection container's work with BenchmarkDotNet. Setup makes one app container, a
 * scene of 50 receivers and a signal with three listeners; the benchmarks share these, so making
 * them stays out of the figures. Only the scope benchmark makes and disposes a container of its
 * own on each call.
 */
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Injection;

namespace Tavoro.Bench;

/// <summary>The container's costs: a scene scope built and a scene of 50 components injected, a resolve, a signal fired.</summary>
[MemoryDiagnoser]
public class ContainerBenchmarks
{
    private DiContainer _app = null!;
    private Scene _scene = null!;
    private Probe3 _signal = null!;
    private long _sum;

    public sealed class Service
    {
    }

    public sealed class Other
    {
    }

    public sealed class Probe3 : Signal<long>
    {
    }

    public sealed class Receiver : Component
    {
        [Inject]
        public Service Service = null!;

        [Inject]
        public Other Other = null!;

        [Inject]
        public Probe3 Signal = null!;
    }

    [GlobalSetup]
    public void Setup()
    {
        _app = new DiContainer();
        _app.Bind<Service>().AsSingle();
        _app.Bind<Other>().AsSingle();
        _app.DeclareSignal<Probe3>();
        _scene = new Scene("bench");
        for (int i = 0; i < 50; i++)
        {
            _scene.CreateObject("r" + i).AddComponent<Receiver>();
        }

        _signal = _app.Resolve<Probe3>();
        // The listeners all write one sum that carries over from call to call, which gives the
        // signal benchmark a result to return.
        _signal.Listen(v => _sum += v);
        _signal.Listen(v => _sum ^= v);
        _signal.Listen(v => _sum -= 1);
    }

    [Benchmark]
    public DiContainer BuildSceneScopeAndInject50()
    {
        DiContainer scope = _app.CreateSubContainer();
        scope.Bind<Receiver>().FromMethod(_ => null!).AsSingle();
        scope.Build();
        // The same receivers are injected again on each call, and what their fields ask for is
        // registered in the parent container, not in this scope.
        foreach (Component c in _scene.AllComponents())
        {
            scope.Inject(c);
        }

        scope.Dispose();
        return scope;
    }

    [Benchmark]
    public Service ResolveSingle() => _app.Resolve<Service>();

    [Benchmark]
    public long FireSignalWithThreeListeners()
    {
        _signal.Fire(3);
        return _sum;
    }
}
