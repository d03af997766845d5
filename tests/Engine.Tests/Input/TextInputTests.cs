/*
 * Checks the route of text and edit keys from the EventSystem's queue to the focused handler.
 * Input is queued first and delivered by Step, and the Recorder component notes what arrives.
 */
using Engine.Core;
using Engine.Input;

namespace Engine.Tests.Input;

public sealed class TextInputTests
{
    [Fact]
    public void Text_and_keys_reach_the_focused_handler_in_order_and_nothing_without_focus()
    {
        using var f = new EngineFixture();
        Recorder? recorder = null;
        f.Scene("A", s => recorder = s.CreateObject("Field").AddComponent<Recorder>());
        f.Boot("A");
        EventSystem input = f.Runtime.Input;

        // Without focus this text is dropped at the Step, not kept for later: the list below
        // starts with the next text.
        input.EnqueueText("lost");
        f.Host.Step();
        Assert.False(input.WantsTextInput);

        input.SetTextFocus(recorder);
        Assert.True(input.WantsTextInput);
        input.EnqueueText("Hé");
        input.EnqueueKey(EditKey.Backspace);
        // Empty text is not delivered, hence three entries from four queued items.
        input.EnqueueText("");
        input.EnqueueKey(EditKey.Enter);
        Assert.Empty(recorder!.Seen);
        f.Host.Step();
        Assert.Equal(["Hé", "Backspace", "Enter"], recorder.Seen);

        // Destroying the focused object must also clear the focus, so the next text goes nowhere.
        GameObject.Destroy(recorder.GameObject);
        f.Host.Step();
        input.EnqueueText("after");
        f.Host.Step();
        Assert.Null(input.TextFocus);
        Assert.Equal(3, recorder.Seen.Count);
    }

    private sealed class Recorder : Component, ITextInputHandler
    {
        public List<string> Seen { get; } = new();

        public void OnTextInput(string text) => Seen.Add(text);

        public void OnEditKey(EditKey key) => Seen.Add(key.ToString());
    }
}
