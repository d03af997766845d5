using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Input;

/// <summary>
/// Playing from the keyboard. The buttons a key can reach are those a tap at their centre would reach
/// (shown, interactable, and not under an overlay's backdrop). Tab, Shift+Tab and the arrows move a
/// visible focus ring across them (in reading order, or to the nearest one that way); Enter and Space
/// press the button the ring is on, else the screen's main button (<see cref="Button.IsDefault"/>);
/// Escape presses the screen's way back (<see cref="Button.IsCancel"/>). Each key press presses once.
/// </summary>
public sealed class KeyboardNavigation
{
    private const float OutsideCone = 1e6f;

    private readonly List<Button> _reachable = new();
    private readonly List<Component> _scratch = new();

    /// <summary>The button the focus ring is on, or null (the ring is hidden).</summary>
    public Button? Focused { get; private set; }

    /// <summary>Puts the focus ring on a button (a card that opened, the button that opened it once it closed); null hides it.</summary>
    public void FocusOn(Button? button) => Focused = button;

    /// <summary>The focused button while the ring may be drawn: still reachable.</summary>
    public Button? ShownFocus(EventSystem input) => Focused is { } f && IsReachable(f, input) ? f : null;

    internal void Handle(NavigationKey key, EventSystem input)
    {
        CollectReachable(input.Runtime, input);
        Button? focused = Focused is { } f && _reachable.Contains(f) ? f : null;
        switch (key)
        {
            case NavigationKey.Press:
                (focused ?? Topmost(b => b.IsDefault))?.Press();
                break;
            case NavigationKey.Back:
                Topmost(b => b.IsCancel)?.Press();
                break;
            case NavigationKey.Next:
            case NavigationKey.Previous:
                Step(focused, key == NavigationKey.Next ? 1 : -1);
                break;
            default:
                Move(focused, key);
                break;
        }
    }

    private Button? Topmost(Func<Button, bool> which)
    {
        for (int i = _reachable.Count - 1; i >= 0; i--)
        {
            if (which(_reachable[i]))
            {
                return _reachable[i];
            }
        }

        return null;
    }

    private void Step(Button? from, int direction)
    {
        if (_reachable.Count == 0)
        {
            Focused = null;
            return;
        }

        List<Button> order = _reachable.OrderByDescending(b => MathF.Round(Centre(b).Y, 1)).ThenBy(b => Centre(b).X).ToList();
        int at = from is null ? (direction > 0 ? -1 : 0) : order.IndexOf(from);
        Focused = order[((at + direction) % order.Count + order.Count) % order.Count];
    }

    private void Move(Button? from, NavigationKey key)
    {
        if (from is null)
        {
            Step(null, 1);
            return;
        }

        Vector2 way = key switch
        {
            NavigationKey.Up => new Vector2(0, 1),
            NavigationKey.Down => new Vector2(0, -1),
            NavigationKey.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Vector2 origin = Centre(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (Button b in _reachable)
        {
            Vector2 d = Centre(b) - origin;
            float along = Vector2.Dot(d, way);
            if (b == from || along <= 0.01f)
            {
                continue;
            }

            // Nearest that way, straying sideways counting double; one further aside than one and a half
            // times ahead (outside a cone of about 56 degrees each side) only when nothing lies inside it.
            float aside = MathF.Abs((d.X * way.Y) - (d.Y * way.X));
            float score = along + (2 * aside) + (aside > 1.5f * along ? OutsideCone : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        Focused = best ?? from;
    }

    private static Vector2 Centre(Button b)
    {
        Vector3 p = b.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether the keys can reach the button now: a tap at its centre would press it.</summary>
    public static bool CanReach(Button b, EventSystem input) => IsReachable(b, input);

    private static bool IsReachable(Button b, EventSystem input)
    {
        if (!b.CanPress || b.TargetGraphic is not Graphic g || !g.RaycastTarget)
        {
            return false;
        }

        for (GameObject? hit = input.HitTest(b.Transform.Position); hit is not null; hit = hit.Transform.Parent?.GameObject)
        {
            if (hit == b.GameObject)
            {
                return true;
            }
        }

        return false;
    }

    private void CollectReachable(Runtime runtime, EventSystem input)
    {
        _reachable.Clear();
        _scratch.Clear();
        runtime.ActiveScene?.CollectComponents(_scratch);
        runtime.PersistentScene.CollectComponents(_scratch);
        foreach (Component c in _scratch)
        {
            if (c is Button b && IsReachable(b, input))
            {
                _reachable.Add(b);
            }
        }
    }
}
