using System.Numerics;
using Engine.Core;
using Engine.Injection;

/// <summary>
/// Climbs with the player's progress in this visit: every counted tap raises the goal height by
/// <see cref="RisePerTap"/> world units, and the object eases toward the goal at a bounded speed, so
/// the climb stays smooth whether the player taps once a second or twenty times.
/// </summary>
public sealed class ClimbTarget : Component
{
    [Inject]
    private ClickOnSignal ClickOnSignal = null!;

    private float _baseHeight;
    private float _height;
    private long _taps;

    /// <summary>World units of height per counted tap.</summary>
    public float RisePerTap = 0.25f;

    /// <summary>How quickly the object closes on its goal (per second).</summary>
    public float Ease = 5f;

    /// <summary>The fastest climb, in world units a second.</summary>
    public float MaxSpeed = 12f;

    /// <summary>Counted taps heard in this visit.</summary>
    public long Taps => _taps;

    /// <summary>The height the object is heading for.</summary>
    public float GoalHeight => _baseHeight + (RisePerTap * _taps);

    protected override void Start()
    {
        _baseHeight = Transform.Position.Y;
        _height = _baseHeight;
        ClickOnSignal.Listen(OnClick);
    }

    protected override void Update()
    {
        float gap = GoalHeight - _height;
        if (gap <= 0f)
        {
            return;
        }

        float dt = Runtime.Time.DeltaTime;
        float step = MathF.Min(gap * (1f - MathF.Exp(-Ease * dt)), MaxSpeed * dt);

        // Close the last sliver at once rather than creeping toward it forever; with reduced motion, the whole gap.
        _height = gap < 0.001f || Runtime.Comfort.ReducedMotion ? GoalHeight : _height + step;
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(p.X, _height, p.Z);
    }

    protected override void OnDestroy() => ClickOnSignal?.Unlisten(OnClick);

    private void OnClick(long score) => _taps++;
}
