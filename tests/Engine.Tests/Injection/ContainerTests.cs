/*
 * Covers the dependency container alone and inside a running engine. The first tests bind small
 * classes on a bare DiContainer and check lifetimes, scopes and error messages. The later ones
 * boot scenes through EngineFixture, whose install callback fills the project container, while an
 * installer component inside a scene fills a scope that ends with that scene. Counter and
 * Lifecycle are the shared services: one counts constructions, the other records when its scope
 * begins and ends.
 */
using Engine.Core;
using Engine.Injection;

namespace Engine.Tests.Injection;

public sealed class ContainerTests
{
    public sealed class Counter
    {
        /// <summary>
        /// Static, so it carries over between tests; set it to 0 before counting.
        /// </summary>
        public static int Made { get; set; }

        public Counter() => Made++;
    }

    /// <summary>
    /// Its journal shows whether the container called Initialize and Dispose, and in which order.
    /// </summary>
    public sealed class Lifecycle : IInitializable, IDisposable
    {
        public List<string> Journal { get; } = new();

        public void Initialize() => Journal.Add("init");

        public void Dispose() => Journal.Add("dispose");
    }

    public sealed class NeedsCounter
    {
        /// <summary>
        /// Takes its services through the constructor, in contrast to the field injection used by
        /// the components below.
        /// </summary>
        public NeedsCounter(Counter counter, Lifecycle lifecycle)
        {
            Counter = counter;
            Lifecycle = lifecycle;
        }

        public Counter Counter { get; }

        public Lifecycle Lifecycle { get; }
    }

    /// <summary>
    /// Covers injection into a public and a private field, and notes in Start whether both were
    /// already filled.
    /// </summary>
    public sealed class Receiver : Component
    {
        [Inject]
        public Counter Counter = null!;

        [Inject]
        private Lifecycle _lifecycle = null!;

        public bool InjectedBeforeStart { get; private set; }

        public Lifecycle Lifecycle => _lifecycle;

        protected internal override void Start() => InjectedBeforeStart = Counter is not null && _lifecycle is not null;
    }

    public sealed class Owned : Component
    {
        public bool Destroyed { get; private set; }

        protected internal override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void Lifetimes_single_transient_instance_and_eager()
    {
        var c = new DiContainer();
        c.Bind<Counter>().AsSingle();
        var given = new Lifecycle();
        c.BindInstance(given);
        c.Bind<NeedsCounter>().AsTransient();
        Counter.Made = 0;

        Assert.Same(c.Resolve<Counter>(), c.Resolve<Counter>());
        var a = c.Resolve<NeedsCounter>();
        var b = c.Resolve<NeedsCounter>();
        Assert.NotSame(a, b);
        Assert.Same(a.Counter, b.Counter);
        Assert.Same(given, a.Lifecycle);
        // Two direct resolves and two NeedsCounter objects all share the one single instance.
        Assert.Equal(1, Counter.Made);

        var eager = new DiContainer();
        eager.Bind<Counter>().AsSingle().NonLazy();
        Counter.Made = 0;
        // Nothing has been resolved from this container, so the count of 1 comes from Build
        // creating the NonLazy binding.
        eager.Build();
        Assert.Equal(1, Counter.Made);
    }

    [Fact]
    public void With_interfaces_initialise_runs_once_after_the_build_and_dispose_when_the_scope_ends()
    {
        var c = new DiContainer();
        c.BindInterfacesAndSelfTo<Lifecycle>().AsSingle();
        c.Build();
        var life = c.Resolve<Lifecycle>();
        // Both types lead to the same object; separate instances would split the journal, and a
        // second Initialize would add another "init".
        Assert.Same(life, c.Resolve<IInitializable>());
        Assert.Equal(new[] { "init" }, life.Journal);
        c.Dispose();
        Assert.Equal(new[] { "init", "dispose" }, life.Journal);
    }

    [Fact]
    public void A_child_scope_falls_back_to_its_parent_and_ends_on_its_own()
    {
        var parent = new DiContainer();
        parent.Bind<Counter>().AsSingle();
        DiContainer child = parent.CreateSubContainer();
        child.BindInterfacesAndSelfTo<Lifecycle>().AsSingle();
        child.Build();
        Assert.Same(parent.Resolve<Counter>(), child.Resolve<Counter>());
        // A child's bindings are invisible to its parent, while the lookup above shows the child
        // reaching upwards.
        Assert.False(parent.HasBinding<Lifecycle>());
        Lifecycle life = child.Resolve<Lifecycle>();
        child.Dispose();
        Assert.Contains("dispose", life.Journal);
        // Ending the child leaves the parent's own services in use.
        Assert.NotNull(parent.Resolve<Counter>());
    }

    [Fact]
    public void A_missing_registration_names_what_is_missing()
    {
        var c = new DiContainer();
        var e = Assert.Throws<InjectionException>(() => c.Resolve<NeedsCounter>());
        Assert.Contains("NeedsCounter", e.Message);

        // Binding does not check the constructor's needs; the gap surfaces at Resolve. The message
        // then names the missing parameter type and the constructor that asked for it.
        c.Bind<NeedsCounter>().AsSingle();
        e = Assert.Throws<InjectionException>(() => c.Resolve<NeedsCounter>());
        Assert.Contains("Counter", e.Message);
        Assert.Contains("constructor of NeedsCounter", e.Message);
    }

    /// <summary>
    /// Placed on an object in the scene, so its binding belongs to that scene's scope and not to
    /// the project container.
    /// </summary>
    private sealed class SceneInstaller : MonoInstaller
    {
        public override void InstallBindings() => Container.BindInterfacesAndSelfTo<Lifecycle>().AsSingle();
    }

    [Fact]
    public void Scene_components_are_injected_before_any_start_and_scene_scopes_end_with_their_scene()
    {
        using var f = new EngineFixture();
        f.Scene("A", s =>
        {
            s.CreateObject("ctx").AddComponent<SceneInstaller>();
            s.CreateObject("r").AddComponent<Receiver>();
        });
        f.Scene("B", s => { });
        f.Boot("A", c => c.Bind<Counter>().AsSingle());
        Receiver r = f.Runtime.ActiveScene!.Find("r")!.GetComponent<Receiver>()!;
        // Start has already run within Boot, and it found both fields set.
        Assert.True(r.InjectedBeforeStart);
        // The counter comes from the project container although the receiver lives in a scene,
        // whose scope falls back to it.
        Assert.Same(f.Runtime.ProjectContainer!.Resolve<Counter>(), r.Counter);
        Assert.False(f.Runtime.ProjectContainer!.HasBinding<Lifecycle>());

        f.Runtime.Scenes.LoadScene("B");
        f.Host.Step();
        // The step performs the switch, which disposes scene A's scope. The receiver is destroyed,
        // but the reference held here can still be read.
        Assert.Equal(new[] { "init", "dispose" }, r.Lifecycle.Journal);
    }

    [Fact]
    public void A_scene_that_needs_a_missing_service_fails_at_once_naming_it()
    {
        using var f = new EngineFixture();
        f.Scene("A", s => s.CreateObject("r").AddComponent<Receiver>());
        // Counter is bound and Lifecycle is not. The failure leaves Boot as an exception, unlike
        // one thrown in a component's Update, which is logged.
        var e = Assert.Throws<InjectionException>(() => f.Boot("A", c => c.Bind<Counter>().AsSingle()));
        Assert.Contains("Lifecycle", e.Message);
        Assert.Contains("Receiver", e.Message);
    }

    [Fact]
    public void New_component_on_new_object_lives_in_the_persistent_scene_and_goes_with_its_scope()
    {
        using var f = new EngineFixture();
        f.Scene("A", s => { });
        f.Scene("B", s => { });
        f.Boot("A", c => c.Bind<Owned>().FromNewComponentOnNewGameObject("Owned").AsSingle());
        Owned owned = f.Runtime.ProjectContainer!.Resolve<Owned>();
        // Living in the persistent scene is what lets the object outlast scene changes, as its
        // binding in the project container requires.
        Assert.Same(f.Runtime.PersistentScene, owned.GameObject.Scene);
        f.Runtime.Scenes.LoadScene("B");
        f.Host.Step(2);
        Assert.False(owned.Destroyed);
        Assert.Same(owned, f.Runtime.ProjectContainer!.Resolve<Owned>());
        // Ends the project scope, and the created object goes with it.
        f.Runtime.Quit();
        Assert.True(owned.Destroyed);
    }

    public sealed class Product : Component
    {
        [Inject]
        public Counter Counter = null!;

        public string? Kind;

        /// <summary>
        /// Empty on purpose: the type itself is the key under which this factory is bound and
        /// resolved.
        /// </summary>
        public sealed class Factory : PlaceholderFactory<Product>
        {
        }

        public sealed class ByKind : PlaceholderFactory<string, Product>
        {
        }
    }

    /// <summary>
    /// Turns the string into a template path, so "Big" creates from "Product/Big". The template
    /// must carry a Product component.
    /// </summary>
    public sealed class KindFactory : IFactory<string, Product>
    {
        [Inject]
        private DiContainer _container = null!;

        public Product Create(string param)
        {
            Product p = _container.InstantiateTemplate("Product/" + param).GetComponent<Product>()!;
            // Set after the instance has been created, so the template itself keeps no kind.
            p.Kind = param;
            return p;
        }
    }

    [Fact]
    public void Factories_instantiate_templates_into_the_scene_with_injection()
    {
        using var f = new EngineFixture();
        f.Scene("A", s => { });
        // Templates are built outside any scene under a name of their own; the instance is called
        // "Made" because the binding below says so.
        f.Runtime.Resources.RegisterTemplate("Product", () => { var g = new GameObject("tpl"); g.AddComponent<Product>(); return g; });
        f.Runtime.Resources.RegisterTemplate("Product/Big", () => { var g = new GameObject("big"); g.AddComponent<Product>(); return g; });
        f.Boot("A", c =>
        {
            c.Bind<Counter>().AsSingle();
            c.BindFactory<Product, Product.Factory>().FromTemplate("Product", "Made");
            c.BindFactory<string, Product, Product.ByKind>().FromFactory<KindFactory>();
        });

        Product made = f.Runtime.ProjectContainer!.Resolve<Product.Factory>().Create();
        Assert.Equal("Made", made.GameObject.Name);
        // The factory comes from the project container, yet its products go into the scene active
        // at the time.
        Assert.Same(f.Runtime.ActiveScene, made.GameObject.Scene);
        Assert.NotNull(made.Counter);

        Product big = f.Runtime.ProjectContainer!.Resolve<Product.ByKind>().Create("Big");
        Assert.Equal("Big", big.Kind);
        Assert.NotNull(big.Counter);

        // An unknown kind fails at Create, with the full template path in the message, not when
        // the factory is resolved.
        var missing = Assert.Throws<InjectionException>(() => f.Runtime.ProjectContainer!.Resolve<Product.ByKind>().Create("Nope"));
        Assert.Contains("Product/Nope", missing.Message);
    }

    [Fact]
    public void A_resource_asset_is_loaded_once()
    {
        using var f = new EngineFixture();
        int loads = 0;
        // Counts loader runs: both resolves below must share the object from a single load.
        f.Runtime.Resources.RegisterAsset("Settings", _ => { loads++; return new Lifecycle(); });
        f.Scene("A", s => { });
        f.Boot("A", c => c.Bind<Lifecycle>().FromResource("Settings").AsSingle());
        Assert.Same(f.Runtime.ProjectContainer!.Resolve<Lifecycle>(), f.Runtime.ProjectContainer!.Resolve<Lifecycle>());
        Assert.Equal(1, loads);
    }
}
