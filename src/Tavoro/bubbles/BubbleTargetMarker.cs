using Engine.Core;

namespace Tavoro.Script.SuperMode;

/// <summary>
/// Shows which bubble the next tap goes to: a ring around the newest live bubble (the last active one
/// in the bubble container, where each batch moves its bubbles), and a little bounce when its count drops.
/// </summary>
public sealed class BubbleTargetMarker : Component
{
    private const float BounceSeconds = 0.18f;
    private const float BounceScale = 0.14f;

    /// <summary>The bubble container.</summary>
    public GameObject Container = null!;

    /// <summary>The ring drawn around the target.</summary>
    public GameObject Ring = null!;

    private Bubble? _target;
    private int _shownCount;
    private float _bounce;

    protected override void Update()
    {
        Bubble? target = FindTarget();
        if (target != _target)
        {
            if (_target is not null)
            {
                _target.GameObject.VisualScale = 1f;
            }

            _target = target;
            _shownCount = target?.Count ?? 0;
            _bounce = 0f;
        }

        if (target is null)
        {
            Ring.SetActive(false);
            return;
        }

        float dt = Runtime.Time.DeltaTime;
        if (target.Count != _shownCount)
        {
            _shownCount = target.Count;
            _bounce = BounceSeconds;
        }
        else
        {
            _bounce = MathF.Max(0f, _bounce - dt);
        }

        float k = _bounce / BounceSeconds;
        target.GameObject.VisualScale = 1f + (BounceScale * k * k);
        Ring.SetActive(true);
        Ring.Transform.Position = target.Transform.Position;
        Ring.VisualScale = 1f + (0.05f * MathF.Sin(Runtime.Time.Time * 7f)) + (0.5f * BounceScale * k);
    }

    private Bubble? FindTarget()
    {
        IReadOnlyList<Transform> children = Container.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            GameObject go = children[i].GameObject;
            if (go.ActiveSelf && go.GetComponent<Bubble>() is { } bubble)
            {
                return bubble;
            }
        }

        return null;
    }
}
