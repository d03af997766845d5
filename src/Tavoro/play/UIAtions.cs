using Engine.Core;
using Engine.Input;

/// <summary>Reports a pointer pressed on its object and released, as plain callbacks.</summary>
public sealed class UIAtions : Component, IPointerDownHandler, IPointerUpHandler
{
    public event Action? OnDawn;

    public event Action? OnUp;

    public void OnPointerDown(PointerEventData eventData)
    {
        OnDawn?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        OnUp?.Invoke();
    }
}
