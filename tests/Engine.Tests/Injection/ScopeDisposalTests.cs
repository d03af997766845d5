/*
 * Checks which objects a scope disposes, how often and in what order. The first test uses a plain
 * container whose Tracked objects write their class names to one shared Journal, so the order of
 * disposal can be compared as a list. The second runs a scene whose SceneInstaller binds a new
 * component, a component already placed in the scene and a resource, then leaves that scene and
 * reads their counters.
 */
using Engine.Core;
using Engine.Injection;

namespace Engine.Tests.Injection;

public sealed class ScopeDisposalTests
{
    public sealed class Journal
    {
        public List<string> Lines { get; } = new();
    }

    public abstract class Tracked : IDisposable
    {
        private readonly Journal _journal;

        protected Tracked(Journal journal) => _journal = journal;

        public int Disposals { get; private set; }

        /// <summary>
        /// Each call is counted and logged, so a second disposal of the same object would show both
        /// in the counter and as an extra journal line. GetType gives the concrete class, which is
        /// what the expected list names.
        /// </summary>
        public void Dispose()
        {
            Disposals++;
            _journal.Lines.Add(GetType().Name);
            GC.SuppressFinalize(this);
        }
    }

    public sealed class Plain(Journal journal) : Tracked(journal);

    public sealed class DependsOnPlain(Journal journal, Plain plain) : Tracked(journal)
    {
        public Plain Plain { get; } = plain;
    }

    public sealed class ByMethod(Journal journal) : Tracked(journal);

    public sealed class WithInterfaces(Journal journal) : Tracked(journal);

    public sealed class Transient(Journal journal) : Tracked(journal);

    public sealed class Given(Journal journal) : Tracked(journal);

    public sealed class GivenThroughBinder(Journal journal) : Tracked(journal);

    [Fact]
    public void A_scope_disposes_everything_it_made_newest_first_and_nothing_it_was_given()
    {
        var journal = new Journal();
        var given = new Given(journal);
        var givenThroughBinder = new GivenThroughBinder(journal);
        var c = new DiContainer();
        c.BindInstance(journal);
        c.BindInstance(given);
        // An instance supplied through the binder counts as given, just like one passed to
        // BindInstance.
        c.Bind<GivenThroughBinder>().FromInstance(givenThroughBinder).AsSingle();
        c.Bind<Plain>().AsSingle();
        c.Bind<DependsOnPlain>().AsSingle();
        // An object returned by a factory method counts as made by the scope, although the scope
        // did not call the constructor itself.
        c.Bind<ByMethod>().FromMethod(x => new ByMethod(x.Resolve<Journal>())).AsSingle();
        // This binds one object under several types, IDisposable among them, yet the journal must
        // hold its name only once.
        c.BindInterfacesAndSelfTo<WithInterfaces>().AsSingle();
        c.Bind<Transient>().AsTransient();
        c.Build();

        // Made in this order: Plain (for DependsOnPlain), DependsOnPlain, a transient, ByMethod,
        // WithInterfaces, a second transient; the given ones are resolved too.
        c.Resolve<DependsOnPlain>();
        // Transients are tracked too: each Resolve makes another object, and both must be disposed
        // with the scope.
        Transient first = c.Resolve<Transient>();
        c.Resolve<ByMethod>();
        c.Resolve<WithInterfaces>();
        Transient second = c.Resolve<Transient>();
        c.Resolve<Given>();
        c.Resolve<GivenThroughBinder>();

        c.Dispose();
        // The second Dispose must change nothing; otherwise the journal would repeat names and the
        // counters would reach 2.
        c.Dispose();

        Assert.Equal(
            ["Transient", "WithInterfaces", "ByMethod", "Transient", "DependsOnPlain", "Plain"],
            journal.Lines);
        Assert.Equal(1, first.Disposals);
        Assert.Equal(1, second.Disposals);
        Assert.Equal(0, given.Disposals);
        Assert.Equal(0, givenThroughBinder.Disposals);
    }

    public sealed class DisposableComponent : Component, IDisposable
    {
        public int Disposals { get; private set; }

        public void Dispose() => Disposals++;
    }

    public sealed class InScene : Component, IDisposable
    {
        public int Disposals { get; private set; }

        public void Dispose() => Disposals++;
    }

    private sealed class SceneInstaller : MonoInstaller
    {
        public override void InstallBindings()
        {
            // NonLazy makes the scope obtain all three without waiting for a Resolve, so the zero
            // counts below concern objects the scope has really handled.
            Container.Bind<DisposableComponent>().FromNewComponentOnNewGameObject().AsSingle().NonLazy();
            Container.Bind<InScene>().FromComponentInScene().AsSingle().NonLazy();
            Container.Bind<SharedAsset>().FromResource("Shared").AsSingle().NonLazy();
        }
    }

    public sealed class SharedAsset : IDisposable
    {
        public int Disposals { get; private set; }

        public void Dispose() => Disposals++;
    }

    [Fact]
    public void A_scene_scope_disposes_its_new_components_but_not_scene_components_or_resources()
    {
        using var f = new EngineFixture();
        var shared = new SharedAsset();
        f.Runtime.Resources.RegisterAsset("Shared", _ => shared);
        f.Scene("A", s =>
        {
            s.CreateObject("ctx").AddComponent<SceneInstaller>();
            s.CreateObject("placed").AddComponent<InScene>();
        });
        f.Scene("B", s => { });
        f.Boot("A");
        DisposableComponent made = f.Runtime.ActiveScene!.Find("ctx")!.GetComponent<SceneInstaller>()!.Container.Resolve<DisposableComponent>();
        InScene placed = f.Runtime.ActiveScene!.Find("placed")!.GetComponent<InScene>()!;

        f.Runtime.Scenes.LoadScene("B");
        // The frame lets the change to scene B take effect, which ends the scope of scene A before
        // the counters are read.
        f.Host.Step();

        Assert.Equal(1, made.Disposals);
        Assert.Equal(0, placed.Disposals);
        Assert.Equal(0, shared.Disposals);
        Assert.Same(shared, f.Runtime.Resources.LoadAsset<SharedAsset>("Shared"));
    }
}
