using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The ordered click listeners of a button.</summary>
public sealed class ButtonClickedEvent : SceneEvent
{
}

/// <summary>
/// The standard button: runs its click listeners in the order they were added, when it is interactable.
/// While held it looks pressed (darker, unless the player asked for no flashing, and a little smaller); when not interactable it looks faded, its
/// caption and icons (the graphics of its direct children) with it.
/// Derived buttons extend the pointer handlers and call the base first.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;

    public ButtonClickedEvent OnClick { get; private set; } = new();

    /// <summary>The graphic that shows the button's state; usually the image on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0xD0, 0xD0, 0xD8);

    public Color DisabledTint { get; set; } = new(0xFF, 0xFF, 0xFF, 0x70);

    public float PressedScale { get; set; } = 0.94f;

    public bool IsPressed { get; private set; }

    /// <summary>The screen's main button: Space and Enter press it when the focus ring is on no other button.</summary>
    public bool IsDefault { get; set; }

    /// <summary>The screen's way back (a close or cancel button): Escape presses it.</summary>
    public bool IsCancel { get; set; }

    /// <summary>Whether a press would reach the listeners now: interactable, enabled and shown.</summary>
    public bool CanPress => _interactable && Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>A press from the keyboard: the listeners run once, as for one click.</summary>
    public void Press()
    {
        if (CanPress)
        {
            OnClick.Invoke();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            Refresh();
        }
    }

    protected internal override void Start()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        Refresh();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable)
        {
            return;
        }

        IsPressed = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        Refresh();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!_interactable || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        OnClick.Invoke();
    }

    /// <summary>A copied button starts with no listeners of its own and not held.</summary>
    protected internal override void OnCopied()
    {
        OnClick = new ButtonClickedEvent();
        IsPressed = false;
    }

    private void Refresh()
    {
        if (GameObject is null)
        {
            return;
        }

        // With no flashing, a press does not darken the button and shrinks it half as much: a large button
        // pressed fast would flash.
        bool calm = GameObject.Scene?.Runtime?.Comfort.NoFlashing == true;
        GameObject.VisualScale = !IsPressed ? 1f : calm ? 1f - ((1f - PressedScale) / 2f) : PressedScale;
        if (TargetGraphic is not null)
        {
            bool darken = IsPressed && !calm;
            TargetGraphic.Tint = !_interactable ? DisabledTint : darken ? PressedTint : NormalTint;
        }

        // A disabled button's caption and icon fade with it, or the button would still read as one to press.
        foreach (Transform child in GameObject.Transform.Children)
        {
            if (child.GameObject.GetComponent<Graphic>() is { } graphic && graphic != TargetGraphic)
            {
                graphic.Tint = _interactable ? Color.White : DisabledTint;
            }
        }
    }
}
