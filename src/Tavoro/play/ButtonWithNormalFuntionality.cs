using Engine.Input;
using Engine.UI;

/// <summary>
/// The standard button that also hands the pointer data of each press, release and click to its
/// subscribers, after the button's own handling. A counter per event counts subscriptions made less
/// those withdrawn; at 0 or below the event stays silent.
/// </summary>
public class ButtonWithNormalFuntionality : Button
{
    public int IsUp;
    public int IsDawn;
    public int IsClick;

    private event Action<PointerEventData>? PPointerUpEvent;

    private event Action<PointerEventData>? PPointerDawnEvent;

    private event Action<PointerEventData>? PClickEvent;

    public event Action<PointerEventData> PointerUpEvent
    {
        add
        {
            PPointerUpEvent += value;
            IsUp++;
        }

        remove
        {
            PPointerUpEvent -= value;
            IsUp--;
        }
    }

    public event Action<PointerEventData> PointerDawnEvent
    {
        add
        {
            PPointerDawnEvent += value;
            IsDawn++;
        }

        remove
        {
            PPointerDawnEvent -= value;
            IsDawn--;
        }
    }

    public event Action<PointerEventData> Clicked
    {
        add
        {
            PClickEvent += value;
            IsClick++;
        }

        remove
        {
            PClickEvent -= value;
            IsClick--;
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (IsUp >= 1 && PPointerUpEvent is not null)
        {
            PPointerUpEvent(eventData);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsDawn >= 1 && PPointerDawnEvent is not null)
        {
            PPointerDawnEvent(eventData);
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (IsClick >= 1 && PClickEvent is not null)
        {
            PClickEvent(eventData);
        }
    }
}
