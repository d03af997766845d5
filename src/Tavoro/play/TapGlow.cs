using Engine.Core;

/// <summary>
/// Brightens an object with the tapping pace of a <see cref="Mover"/>: dim at rest, full at a brisk pace. The
/// glow eases toward its goal; the object is given the eased opacity in whole steps of an 8-bit alpha, so the
/// long tail of the easing, which no pixel would show, redraws nothing.
/// </summary>
public sealed class TapGlow : Component
{
    private float _glow;

    /// <summary>The mover whose pace is shown; set in the scene.</summary>
    public Mover Mover = null!;

    /// <summary>The object that brightens; set in the scene.</summary>
    public GameObject Glowing = null!;

    /// <summary>Opacity at rest.</summary>
    public float Rest = 0.3f;

    /// <summary>The pace at which the glow is full.</summary>
    public float FullAt = 6f;

    protected override void Start()
    {
        _glow = Rest;
        Glowing.Opacity = Rest;
    }

    protected override void Update()
    {
        float goal = Rest + ((1f - Rest) * Math.Clamp(Mover.Speed / FullAt, 0f, 1f));
        float k = Runtime.Comfort.ReducedMotion ? 1f : 1f - MathF.Exp(-8f * Runtime.Time.DeltaTime);
        _glow += (goal - _glow) * k;
        float shown = MathF.Round(_glow * 255f) / 255f;
        if (MathF.Abs(shown - Glowing.Opacity) >= 0.5f / 255f)
        {
            Glowing.Opacity = shown;
        }
    }
}
