using Engine.Core;

/// <summary>Brightens an object with the tapping pace of a <see cref="Mover"/>: dim at rest, full at a brisk pace.</summary>
public sealed class TapGlow : Component
{
    /// <summary>The mover whose pace is shown; set in the scene.</summary>
    public Mover Mover = null!;

    /// <summary>The object that brightens; set in the scene.</summary>
    public GameObject Glowing = null!;

    /// <summary>Opacity at rest.</summary>
    public float Rest = 0.3f;

    /// <summary>The pace at which the glow is full.</summary>
    public float FullAt = 6f;

    protected override void Start() => Glowing.Opacity = Rest;

    protected override void Update()
    {
        float goal = Rest + ((1f - Rest) * Math.Clamp(Mover.Speed / FullAt, 0f, 1f));
        float k = Runtime.Comfort.ReducedMotion ? 1f : 1f - MathF.Exp(-8f * Runtime.Time.DeltaTime);
        Glowing.Opacity += (goal - Glowing.Opacity) * k;
    }
}
