/*
 * Feeds window-level mouse and finger input to PointerInput and checks the canvas events it hands
 * to its callback. The window size is set before any input, because the mapping to the 540 by 960
 * canvas depends on it. Mouse positions are in window pixels, while finger positions are fractions
 * of the window.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Input;

namespace Engine.Desktop.Tests;

public sealed class PointerInputTests
{
    /// <summary>
    /// Receives the events in the order they are raised. xUnit makes a new instance for each test
    /// case, so it starts empty.
    /// </summary>
    private readonly List<PointerEvent> _events = new();

    [Theory]
    // A window of the canvas's own shape: points map straight across.
    [InlineData(540, 960, 270f, 480f, 270f, 480f)]
    [InlineData(1080, 1920, 0f, 0f, 0f, 0f)]
    [InlineData(1080, 1920, 1080f, 1920f, 540f, 960f)]
    // A wide window: bands left and right (canvas 540x960 scaled to 562.5x1000 at x 718.75).
    [InlineData(2000, 1000, 1000f, 500f, 270f, 480f)]
    [InlineData(2000, 1000, 718.75f, 0f, 0f, 0f)]
    // A tall window: bands above and below (canvas at y 40 in a 540x1040 window).
    [InlineData(540, 1040, 270f, 40f, 270f, 0f)]
    // Points in a band land outside the canvas.
    [InlineData(2000, 1000, 100f, 500f, -594f, 480f)]
    public void Window_points_map_into_the_letterboxed_canvas(int w, int h, float x, float y, float cx, float cy)
    {
        var input = new PointerInput(new CanvasSize(540, 960), _events.Add);
        input.SetWindowSize(w, h);
        // Takes off the band's offset, then divides by the scale. For the band point in the
        // 2000x1000 window the scale is 1000 / 960, so x is (100 - 718.75) * 0.96 = -594: points
        // outside are not clamped.
        Vector2 canvas = input.WindowToCanvas(x, y);
        Assert.Equal(cx, canvas.X, 0.01f);
        Assert.Equal(cy, canvas.Y, 0.01f);
    }

    [Fact]
    public void Every_left_button_press_and_release_is_its_own_event_in_order()
    {
        var input = new PointerInput(new CanvasSize(540, 960), _events.Add);
        input.SetWindowSize(540, 960);
        for (int i = 0; i < 200; i++)
        {
            input.MouseButton(1, down: true, 270, 520);
            input.MouseButton(1, down: false, 270, 520);
        }

        // 200 presses and 200 releases, so none may be merged or dropped even though the position
        // stays the same.
        Assert.Equal(400, _events.Count);
        Assert.All(_events, e => Assert.Equal(PointerEvent.MousePointerId, e.PointerId));
        // Even places must be Down and odd ones Up, which also rules out all the presses coming
        // before the releases.
        Assert.True(_events.Select((e, i) => e.Kind == (i % 2 == 0 ? PointerEventKind.Down : PointerEventKind.Up)).All(ok => ok));
    }

    [Fact]
    public void Other_buttons_stray_releases_and_moves_without_a_press_make_no_events()
    {
        var input = new PointerInput(new CanvasSize(540, 960), _events.Add);
        input.SetWindowSize(540, 960);
        // Button 1 is the only one that counts. Its release at the end of this group has no press
        // before it, so it is ignored too, as is the move.
        input.MouseButton(3, down: true, 10, 10);
        input.MouseButton(3, down: false, 10, 10);
        input.MouseButton(1, down: false, 10, 10);
        input.MouseMotion(20, 20);
        Assert.Empty(_events);

        input.MouseButton(1, down: true, 10, 10);
        input.MouseMotion(20, 20);
        // The release is at a new place, yet it makes a single Up and no extra Move before it.
        input.MouseButton(1, down: false, 30, 30);
        Assert.Equal([PointerEventKind.Down, PointerEventKind.Move, PointerEventKind.Up], _events.Select(e => e.Kind));
    }

    [Fact]
    public void Fingers_get_the_lowest_free_id_from_zero_while_they_are_down()
    {
        var input = new PointerInput(new CanvasSize(540, 960), _events.Add);
        input.SetWindowSize(540, 960);
        // The large numbers are the system's finger ids, which must not reach the events; they are
        // replaced by small ids.
        input.Finger(7, 1001, PointerEventKind.Down, 0.5f, 0.5f);
        input.Finger(7, 1002, PointerEventKind.Down, 0.25f, 0.25f);
        input.Finger(7, 1001, PointerEventKind.Up, 0.5f, 0.5f);
        input.Finger(7, 1003, PointerEventKind.Down, 0.75f, 0.75f);
        input.Finger(7, 1002, PointerEventKind.Move, 0.3f, 0.3f);
        input.Finger(7, 9999, PointerEventKind.Up, 0.1f, 0.1f); // never pressed: ignored

        // 1001 gets 0 and 1002 gets 1. Lifting 1001 frees 0, which 1003 then takes, while 1002
        // keeps 1 for its move.
        Assert.Equal([0, 1, 0, 0, 1], _events.Select(e => e.PointerId));
        Assert.All(_events, e => Assert.True(e.IsTouch));
        Assert.Equal(new Vector2(270, 480), _events[0].CanvasPosition);
        // The window has the canvas's size, so 0.75 gives 0.75 * 540 = 405 and 0.75 * 960 = 720.
        Assert.Equal(new Vector2(405, 720), _events[3].CanvasPosition);
    }
}
