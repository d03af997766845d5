/*
 * Checks which frames FrameTrace puts in the log. Each round steps a headless host and then hands
 * the trace that frame's input counts, and the captured "frame " lines are compared with a full
 * list. A frame is logged when its described state differs from the one before, and so is the next
 * frame; further identical frames stay silent.
 */
using Engine.Core;
using Engine.Desktop;
using Engine.Hosting;

namespace Engine.Desktop.Tests;

public sealed class FrameTraceTests
{
    [Fact]
    public void A_frame_that_changes_what_a_test_waits_for_is_logged_and_so_is_the_frame_after_it()
    {
        using var host = new HeadlessHost(new CanvasSize(540, 960), "com.example.engine.Player");
        var trace = new FrameTrace();
        List<string> Lines() => host.LogCapture.Messages.Where(m => m.StartsWith("frame ", StringComparison.Ordinal)).ToList();

        void Frame(long presses, long characters = 0, long keys = 0)
        {
            // The step comes first, so the trace describes the state this frame left behind.
            host.Step();
            trace.AfterFrame(host.Runtime, presses, characters, keys, drawn: 0);
        }

        Frame(0);
        Frame(0);
        Frame(0);
        Frame(3);
        Frame(3);
        Frame(3);
        GameObject overlay = host.Runtime.PersistentScene.CreateObject("Overlay");
        // The overlay and two input counts change together, yet frame 7 gives a single line.
        Frame(3, 2, 1);
        Frame(3, 2, 1);
        overlay.SetActive(false);
        // Frame 9 is a new change and frame 10 its follow-up, so only frame 11 is left out.
        Frame(3, 2, 1);
        Frame(3, 2, 1);
        Frame(3, 2, 1);

        Assert.Equal(
            [
                "frame 1 shown: scene (none); above: none; input: 0 presses, 0 characters, 0 keys; focus: none",
                "frame 2 shown: scene (none); above: none; input: 0 presses, 0 characters, 0 keys; focus: none",
                "frame 4 shown: scene (none); above: none; input: 3 presses, 0 characters, 0 keys; focus: none",
                "frame 5 shown: scene (none); above: none; input: 3 presses, 0 characters, 0 keys; focus: none",
                "frame 7 shown: scene (none); above: Overlay; input: 3 presses, 2 characters, 1 keys; focus: none",
                "frame 8 shown: scene (none); above: Overlay; input: 3 presses, 2 characters, 1 keys; focus: none",
                "frame 9 shown: scene (none); above: none; input: 3 presses, 2 characters, 1 keys; focus: none",
                "frame 10 shown: scene (none); above: none; input: 3 presses, 2 characters, 1 keys; focus: none",
            ],
            Lines());
    }
}
