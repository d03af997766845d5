using System.Numerics;

namespace Engine.Input;

public enum PointerEventKind
{
    Down,
    Up,
    Move,
}

/// <summary>
/// A pointer event as the host reports it, in canvas units (origin top left, y down).
/// Mouse events use <see cref="MousePointerId"/>; each finger of a touch screen has its own id from 0.
/// </summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int PointerId, Vector2 CanvasPosition)
{
    public const int MousePointerId = -1;

    public bool IsTouch => PointerId >= 0;
}

/// <summary>What a pointer handler receives.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is, in canvas units.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where it was pressed, in canvas units.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The world point under the pointer.</summary>
    public Vector3 WorldPosition { get; internal set; }

    public Core.GameObject? PointerPress { get; internal set; }

    public Core.GameObject? PointerEnter { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
