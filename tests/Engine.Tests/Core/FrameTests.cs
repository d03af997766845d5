/*
 * Checks the order of work inside one engine frame and what decides whether a component starts,
 * updates or is destroyed in it. Each test registers scenes on an EngineFixture, boots one and
 * steps the host, while Probe components write their callbacks to a shared journal that is then
 * compared. Booting already runs callbacks of the scene's objects, so most tests clear the journal
 * before the part they measure.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.Core;

public sealed class FrameTests
{
    private sealed class Presenter : IFramePresenter
    {
        public Presenter(List<string> journal) => Journal = journal;

        public List<string> Journal { get; }

        public void Present(Runtime runtime) => Journal.Add("draw");
    }

    /// <summary>
    /// Shares the probes' journal, so a click can be placed among their callbacks.
    /// </summary>
    private sealed class Clicker : Component, IPointerClickHandler
    {
        public List<string> Journal { get; set; } = new();

        public void OnPointerClick(PointerEventData eventData) => Journal.Add("input");
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_written_order()
    {
        var journal = new List<string>();
        using var f = new EngineFixture();
        // Filled in by the posted action during the measured frame, and read by the update of "p"
        // later in that same frame.
        Probe? late = null;
        f.Scene("A", s =>
        {
            GameObject go = s.CreateObject("probe");
            Image img = go.AddComponent<Image>();
            // As large as the canvas, so the tap at 270, 480 lands on it.
            img.Size = new Vector2(540, 960);
            go.AddComponent(new Clicker { Journal = journal });
            go.AddComponent(new Probe { Journal = journal, Id = "p" });
        });
        f.Boot("A");
        Probe p = f.Runtime.ActiveScene!.Find("probe")!.GetComponent<Probe>()!;
        journal.Clear();

        f.Runtime.Presenter = new Presenter(journal);
        // Nothing is written before the routine's first yield, so its "task" entry can only come
        // from a resume in the measured frame.
        p.StartCoroutine(Routine(journal));
        journal.Clear();
        f.Runtime.MainThread.Post(() =>
        {
            journal.Add("posted");
            late = f.Runtime.ActiveScene!.CreateObject("late").AddComponent(new Probe { Journal = journal, Id = "late" });
        });
        f.Host.TapAt(new Vector2(270, 480));
        // Destroy only marks the object: "late.update" still runs after this call, and
        // "late.destroy" comes at the very end of the frame.
        p.OnUpdate = x => GameObject.Destroy(late!.GameObject);
        f.Host.Step();

        // "late" is created by posted work, ahead of the start phase, so it starts and updates
        // within this one frame. "p.start" is missing because it ran during the boot.
        Assert.Equal(
            new[] { "posted", "input", "late.start", "p.update", "late.update", "task", "draw", "end-of-frame", "late.destroy" },
            journal);
    }

    private static IEnumerator Routine(List<string> journal)
    {
        // Resumes after the updates of the next frame, before drawing; the second yield waits
        // until drawing is done.
        yield return null;
        journal.Add("task");
        yield return WaitForEndOfFrame.Instance;
        journal.Add("end-of-frame");
    }

    [Fact]
    public void A_scene_switch_takes_effect_at_the_next_frame_after_the_handler_finished()
    {
        var journal = new List<string>();
        using var f = new EngineFixture();
        f.Scene("A", s => s.CreateObject("a").AddComponent(new Probe { Journal = journal, Id = "a" }));
        f.Scene("B", s => s.CreateObject("b").AddComponent(new Probe { Journal = journal, Id = "b" }));
        f.Boot("A");
        Probe a = f.Runtime.ActiveScene!.Find("a")!.GetComponent<Probe>()!;
        a.OnUpdate = x =>
        {
            // Only a request: the handler runs on to its next line and scene A is still active
            // when the frame ends.
            x.Runtime.Scenes.LoadScene("B");
            journal.Add("after-request");
            // Keeps the request from being made a second time.
            x.OnUpdate = null;
        };
        journal.Clear();

        f.Host.Step();
        Assert.Equal(new[] { "a.update", "after-request" }, journal);
        Assert.Equal("A", f.Runtime.ActiveScene!.Name);

        journal.Clear();
        f.Host.Step();
        // The switch comes ahead of the update phase, so "a" is destroyed without another update,
        // and "b" starts and updates in the same frame.
        Assert.Equal(new[] { "a.destroy", "b.start", "b.update" }, journal);
        Assert.Equal("B", f.Runtime.ActiveScene!.Name);
        Assert.True(a.GameObject.IsDestroyed);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_component_then_the_scene_is_destroyed()
    {
        var journal = new List<string>();
        using var f = new EngineFixture();
        f.Scene("A", s => s.CreateObject("a").AddComponent(new Probe { Journal = journal, Id = "a" }));
        f.Boot("A");
        journal.Clear();

        f.Runtime.SetPaused(true);
        // Repeating the current state tells the components nothing, and the second Quit below is
        // ignored likewise.
        f.Runtime.SetPaused(true);
        f.Runtime.SetPaused(false);
        f.Runtime.Quit();
        f.Runtime.Quit();

        Assert.Equal(new[] { "a.pause(True)", "a.pause(False)", "a.quit", "a.destroy" }, journal);
    }

    /// <summary>
    /// Each start creates the next object, so every pass of the start phase finds exactly one to
    /// start. The limit of eight passes keeps an endless chain from holding up the frame.
    /// </summary>
    [Fact]
    public void Objects_that_start_steps_add_start_in_the_same_phase_for_eight_passes_and_a_deeper_chain_goes_on_next_frame()
    {
        var journal = new List<string>();
        using var f = new EngineFixture();
        f.Scene("A", _ => { });
        f.Boot("A");
        const int Chain = 20;
        int made = 0;
        void AddNext(Probe _)
        {
            // The count goes up before the check, so the chain ends at n19, which makes 20 objects
            // with n0.
            if (++made < Chain)
            {
                f.Runtime.ActiveScene!.CreateObject($"n{made}").AddComponent(new Probe { Journal = journal, Id = $"n{made}", OnStart = AddNext });
            }
        }

        f.Runtime.ActiveScene!.CreateObject("n0").AddComponent(new Probe { Journal = journal, Id = "n0", OnStart = AddNext });
        var startedAfter = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            f.Host.Step();
            startedAfter.Add(journal.Count(e => e.EndsWith(".start", StringComparison.Ordinal)));
        }

        // Frame one starts n0 to n7, frame two n8 to n15, and frame three the last four.
        Assert.Equal([8, 16, Chain], startedAfter);

        // What started in a frame's start phase had its per-frame step in that frame; what waits had none.
        Assert.Equal(["n7.start", "n0.update"], journal[7..9]);
        Assert.DoesNotContain("n8.update", journal[..journal.IndexOf("n8.start")]);
    }

    [Fact]
    public void Inactive_objects_neither_start_nor_update_until_activated()
    {
        var journal = new List<string>();
        using var f = new EngineFixture();
        f.Scene("A", s =>
        {
            GameObject parent = s.CreateObject("parent");
            parent.SetActive(false);
            // The child itself is never switched off; the inactive parent alone holds it back.
            GameObject child = s.CreateObject("child", parent.Transform);
            child.AddComponent(new Probe { Journal = journal, Id = "c" });
        });
        f.Boot("A");
        f.Host.Step(2);
        Assert.Empty(journal);

        // Find also returns an inactive object, otherwise the parent could not be reached to
        // activate it.
        GameObject parentObj = f.Runtime.ActiveScene!.Find("parent")!;
        Assert.False(parentObj.Transform.Children[0].GameObject.ActiveInHierarchy);
        parentObj.SetActive(true);
        f.Host.Step();
        Assert.Equal(new[] { "c.start", "c.update" }, journal);
    }

    /// <summary>
    /// A component can become ready to start by being enabled, added or moved. Each way is tried
    /// after idle frames, so a start phase that skips its search while nothing changes must still
    /// notice all three.
    /// </summary>
    [Fact]
    public void After_frames_where_nothing_changed_a_component_enabled_added_or_moved_under_a_live_object_still_starts()
    {
        var journal = new List<string>();
        using var f = new EngineFixture();
        f.Scene("A", s =>
        {
            s.CreateObject("live");
            GameObject off = s.CreateObject("off");
            off.SetActive(false);
            s.CreateObject("held", off.Transform).AddComponent(new Probe { Journal = journal, Id = "moved" });
            s.CreateObject("disabled").AddComponent(new Probe { Journal = journal, Id = "enabled", Enabled = false });
        });
        f.Boot("A");
        f.Host.Step(3);
        Assert.Empty(journal);

        Scene scene = f.Runtime.ActiveScene!;
        scene.Find("disabled")!.GetComponent<Probe>()!.Enabled = true;
        f.Host.Step(3);
        scene.Find("live")!.AddComponent(new Probe { Journal = journal, Id = "added" });
        f.Host.Step(3);
        // "held" leaves its inactive parent for an active one, which makes it active without any
        // SetActive call.
        scene.Find("held")!.Transform.SetParent(scene.Find("live")!.Transform);
        f.Host.Step();

        // Three frames give one start and three updates of "enabled"; "added.start" is next
        // because starts come before updates.
        Assert.Equal(["enabled.start", "enabled.update", "enabled.update", "enabled.update", "added.start"], journal[..5]);
        Assert.Contains("moved.start", journal);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_others_still_run()
    {
        var journal = new List<string>();
        using var f = new EngineFixture();
        f.Scene("A", s =>
        {
            // Throws in every frame it updates, including the one run by Boot, which must still
            // return normally.
            s.CreateObject("bad").AddComponent(new Probe { Journal = journal, Id = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") });
            s.CreateObject("good").AddComponent(new Probe { Journal = journal, Id = "good" });
        });
        f.Boot("A");
        Assert.Contains(journal, j => j == "good.update");
        Assert.Contains(f.Host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
