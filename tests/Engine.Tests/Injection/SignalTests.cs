/*
 * Checks signals on their own and as declared in containers. The first two tests drive a Scored
 * object directly through Listen, Unlisten and Fire; the last resolves it from a parent scope and
 * two child scopes.
 */
using Engine.Injection;

namespace Engine.Tests.Injection;

public sealed class SignalTests
{
    private sealed class Scored : Signal<long>
    {
    }

    private sealed class Listener
    {
        public List<long> Heard { get; } = new();

        public void On(long v) => Heard.Add(v);

        /// <summary>
        /// Negates the value so that the result tells which of the two methods ran.
        /// </summary>
        public void Other(long v) => Heard.Add(-v);
    }

    [Fact]
    public void Listeners_are_removed_by_object_and_method()
    {
        var s = new Scored();
        var a = new Listener();
        var b = new Listener();
        s.Listen(a.On);
        s.Listen(a.Other);
        s.Listen(b.On);
        s.Unlisten(a.On);
        // Same method but another object, so nothing may be removed: b still hears 7.
        s.Unlisten(new Listener().On);
        s.Fire(7);
        Assert.Equal(new long[] { -7 }, a.Heard);
        Assert.Equal(new long[] { 7 }, b.Heard);
    }

    [Fact]
    public void Firing_with_no_listener_does_nothing_and_firing_allocates_nothing()
    {
        var s = new Scored();
        s.Fire(1);
        var a = new Listener();
        long sum = 0;
        s.Listen(v => sum += v);
        s.Listen(v => sum += 2 * v);
        s.Listen(v => sum += 3 * v);
        // Fires once before measuring, so that any one-time allocation of a first call stays out
        // of the count.
        s.Fire(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            s.Fire(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
        Assert.Empty(a.Heard);
    }

    [Fact]
    public void A_scope_holds_one_signal_object_per_declaring_scope()
    {
        var app = new DiContainer();
        app.DeclareSignal<Scored>();
        DiContainer scene1 = app.CreateSubContainer();
        DiContainer scene2 = app.CreateSubContainer();
        // scene2's own declaration hides the one in app, while scene1 has none and gets the
        // parent's object.
        scene2.DeclareSignal<Scored>();
        Assert.Same(app.Resolve<Scored>(), scene1.Resolve<Scored>());
        Assert.NotSame(app.Resolve<Scored>(), scene2.Resolve<Scored>());
    }
}
