using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Desktop;

/// <summary>
/// Turns the window's mouse and touch events into engine pointer events, one for each, in the order they
/// arrive, with positions mapped from window coordinates into the letterboxed canvas. Only the left mouse
/// button drives the pointer (the other buttons do nothing in the UI). Each finger on a touch screen gets
/// the lowest free pointer id from 0 while it is down, so the engine's multi-touch switch can tell fingers apart.
/// </summary>
public sealed class PointerInput
{
    private const int MaxFingers = 32;

    private CanvasSize _canvas;
    private readonly Action<PointerEvent> _sink;
    private readonly (ulong Touch, ulong Finger, bool Used)[] _fingers = new (ulong, ulong, bool)[MaxFingers];
    private bool _mouseDown;
    private SKRect _fit;
    private int _windowWidth;
    private int _windowHeight;

    public PointerInput(CanvasSize canvas, Action<PointerEvent> sink)
    {
        _canvas = canvas;
        _sink = sink;
        SetWindowSize(1, 1);
    }

    /// <summary>The window's size in the units its events use (logical points, not pixels).</summary>
    public void SetWindowSize(int width, int height)
    {
        _windowWidth = Math.Max(1, width);
        _windowHeight = Math.Max(1, height);
        _fit = Renderer.FitRect(_canvas, _windowWidth, _windowHeight);
    }

    /// <summary>The canvas the window now shows (it changed with the window's shape): later events map into it.</summary>
    public void SetCanvas(CanvasSize canvas)
    {
        _canvas = canvas;
        _fit = Renderer.FitRect(_canvas, _windowWidth, _windowHeight);
    }

    public bool MouseDown => _mouseDown;

    /// <summary>A point of the window in canvas units (origin top left, y down); outside the letterbox it lies outside the canvas.</summary>
    public Vector2 WindowToCanvas(float x, float y) => new(
        (x - _fit.Left) / _fit.Width * _canvas.Width,
        (y - _fit.Top) / _fit.Height * _canvas.Height);

    public void MouseButton(int button, bool down, float x, float y)
    {
        if (button != 1)
        {
            return;
        }

        if (!down && !_mouseDown)
        {
            return;
        }

        _mouseDown = down;
        _sink(new PointerEvent(down ? PointerEventKind.Down : PointerEventKind.Up, PointerEvent.MousePointerId, WindowToCanvas(x, y)));
    }

    public void MouseMotion(float x, float y)
    {
        if (_mouseDown)
        {
            _sink(new PointerEvent(PointerEventKind.Move, PointerEvent.MousePointerId, WindowToCanvas(x, y)));
        }
    }

    /// <summary>A finger event; <paramref name="nx"/> and <paramref name="ny"/> are 0..1 across the window.</summary>
    public void Finger(ulong touchId, ulong fingerId, PointerEventKind kind, float nx, float ny)
    {
        int id = kind == PointerEventKind.Down ? Allocate(touchId, fingerId) : Find(touchId, fingerId);
        if (id < 0)
        {
            return;
        }

        _sink(new PointerEvent(kind, id, WindowToCanvas(nx * _windowWidth, ny * _windowHeight)));
        if (kind == PointerEventKind.Up)
        {
            _fingers[id].Used = false;
        }
    }

    private int Allocate(ulong touchId, ulong fingerId)
    {
        int existing = Find(touchId, fingerId);
        if (existing >= 0)
        {
            return existing;
        }

        for (int i = 0; i < _fingers.Length; i++)
        {
            if (!_fingers[i].Used)
            {
                _fingers[i] = (touchId, fingerId, true);
                return i;
            }
        }

        return -1;
    }

    private int Find(ulong touchId, ulong fingerId)
    {
        for (int i = 0; i < _fingers.Length; i++)
        {
            if (_fingers[i].Used && _fingers[i].Touch == touchId && _fingers[i].Finger == fingerId)
            {
                return i;
            }
        }

        return -1;
    }
}
