/*
 * Checks how queued pointer events become button clicks. Start boots a scene with a single button
 * that lies under the point 270, 480; the tests queue taps or separate Down and Up events there
 * and call Step to have them handled. Clicks are counted through OnClick listeners.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.Input;

public sealed class PointerTests
{
    /// <summary>
    /// The fixture is returned undisposed, so each caller has to wrap it in a using block. The
    /// button and image are looked up after Boot, from the active scene.
    /// </summary>
    private static (EngineFixture F, Button B, Image Img) Start()
    {
        var f = new EngineFixture();
        f.Scene("A", s =>
        {
            GameObject canvas = s.CreateObject("Canvas");
            canvas.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1);
            GameObject b = s.CreateObject("Button", canvas.Transform);
            b.Transform.LocalPosition = new Vector3(0, 0, 0);
            Image img = b.AddComponent<Image>();
            img.Size = new Vector2(200, 100);
            b.AddComponent<Button>();
        });
        f.Boot("A");
        GameObject go = f.Runtime.ActiveScene!.Find("Button")!;
        return (f, go.GetComponent<Button>()!, go.GetComponent<Image>()!);
    }

    [Fact]
    public void Every_tap_of_a_frame_counts_and_listeners_run_in_order()
    {
        (EngineFixture f, Button b, _) = Start();
        using (f)
        {
            var order = new List<string>();
            b.OnClick.AddListener(() => order.Add("first"));
            b.OnClick.AddListener(() => order.Add("second"));
            // All 200 taps are queued before one Step. With two listeners, 200 clicks give 400
            // entries, so a queue that kept one tap per frame would fail here.
            for (int i = 0; i < 200; i++)
            {
                f.Host.TapAt(new Vector2(270, 480));
            }

            f.Host.Step();
            Assert.Equal(400, order.Count);
            Assert.Equal("first", order[0]);
            Assert.Equal("second", order[1]);
        }
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_object_and_an_interactable_button()
    {
        (EngineFixture f, Button b, Image img) = Start();
        using (f)
        {
            int clicks = 0;
            b.OnClick.AddListener(() => clicks++);
            f.Runtime.Input.Enqueue(new PointerEvent(PointerEventKind.Down, -1, new Vector2(270, 480)));
            f.Host.Step();
            Assert.True(b.IsPressed);
            Assert.Equal(0.94f, b.GameObject.VisualScale);
            // The release is far from the button: it must end the press without a click. The Step
            // between Down and Up makes the pressed state and its smaller scale observable.
            f.Runtime.Input.Enqueue(new PointerEvent(PointerEventKind.Up, -1, new Vector2(20, 20)));
            f.Host.Step();
            Assert.Equal(0, clicks);
            Assert.False(b.IsPressed);

            b.Interactable = false;
            f.Host.TapAt(new Vector2(270, 480));
            f.Host.Step();
            Assert.Equal(0, clicks);

            b.Interactable = true;
            // The button is interactable again, so the missing click can come only from the image
            // no longer taking touches.
            img.RaycastTarget = false;
            f.Host.TapAt(new Vector2(270, 480));
            f.Host.Step();
            Assert.Equal(0, clicks);
        }
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_counts()
    {
        (EngineFixture f, Button b, _) = Start();
        using (f)
        {
            int clicks = 0;
            b.OnClick.AddListener(() => clicks++);
            var at = new Vector2(270, 480);
            // Finger 1 goes down and up while finger 0 is still held, so both overlap on the same
            // button within one frame.
            void Two()
            {
                f.Runtime.Input.Enqueue(new PointerEvent(PointerEventKind.Down, 0, at));
                f.Runtime.Input.Enqueue(new PointerEvent(PointerEventKind.Down, 1, at));
                f.Runtime.Input.Enqueue(new PointerEvent(PointerEventKind.Up, 1, at));
                f.Runtime.Input.Enqueue(new PointerEvent(PointerEventKind.Up, 0, at));
                f.Host.Step();
            }

            Two();
            Assert.Equal(2, clicks);
            f.Runtime.Input.MultiTouchEnabled = false;
            Two();
            // With multi-touch off the same four events add one click, not two: 2 + 1 = 3.
            Assert.Equal(3, clicks);
        }
    }
}
