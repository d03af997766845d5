/*
 * Checks how the container fills [Inject] properties on objects it makes and on objects handed to
 * Inject. The nested classes each vary one thing: the kind of setter, the declaring class, or
 * whether the dependency is bound. One test covers the properties that can be filled, the other
 * the refusal of a property without a setter.
 */
using Engine.Injection;

namespace Engine.Tests.Injection;

public sealed class PropertyInjectionTests
{
    public sealed class Service
    {
    }

    public sealed class Missing
    {
    }

    public class Base
    {
        /// <summary>
        /// .NET reflection does not show a base class's private setter through the derived type, so
        /// Settable inherits this property to cover that case.
        /// </summary>
        [Inject]
        protected Service? FromBase { get; private set; }

        public Service? BaseValue => FromBase;
    }

    public sealed class Settable : Base
    {
        [Inject]
        public Service Public { get; set; } = null!;

        [Inject]
        public Service PrivateSetter { get; private set; } = null!;

        [Inject]
        public Service InitOnly { get; init; } = null!;

        /// <summary>
        /// Missing is never bound, so this stays null; the same dependency without Optional, in
        /// NeedsMissing, throws.
        /// </summary>
        [Inject(Optional = true)]
        public Missing? Absent { get; set; }
    }

    public sealed class GetOnly
    {
        [Inject]
        public Service Service { get; } = null!;
    }

    public sealed class NeedsMissing
    {
        [Inject]
        public Missing Missing { get; set; } = null!;
    }

    [Fact]
    public void Inject_properties_are_filled_whatever_their_setter_and_base_class()
    {
        var c = new DiContainer();
        c.Bind<Service>().AsSingle();
        c.Bind<Settable>().AsSingle();
        c.Build();

        Settable made = c.Resolve<Settable>();
        Service service = c.Resolve<Service>();
        Assert.Same(service, made.Public);
        Assert.Same(service, made.PrivateSetter);
        Assert.Same(service, made.InitOnly);
        Assert.Same(service, made.BaseValue);
        Assert.Null(made.Absent);

        // Inject must also fill an object that the container did not construct.
        var given = new Settable();
        c.Inject(given);
        Assert.Same(service, given.Public);

        var e = Assert.Throws<InjectionException>(() => c.Inject(new NeedsMissing()));
        Assert.Contains("property Missing of NeedsMissing", e.Message);
    }

    [Fact]
    public void An_inject_property_without_a_setter_is_refused_when_the_scope_is_built_and_when_injected()
    {
        // Service is bound here, which leaves the absent setter as the only reason for Build to
        // fail.
        var c = new DiContainer();
        c.Bind<Service>().AsSingle();
        c.Bind<GetOnly>().AsSingle();
        var built = Assert.Throws<InjectionException>(c.Build);
        Assert.Contains("property Service of GetOnly", built.Message);
        Assert.Contains("no setter", built.Message);

        var other = new DiContainer();
        other.Bind<Service>().AsSingle();
        var injected = Assert.Throws<InjectionException>(() => other.Inject(new GetOnly()));
        Assert.Equal(built.Message, injected.Message);
    }
}
