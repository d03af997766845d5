using Engine.Core;

/// <summary>Spins its object about its own forward axis at 500 degrees a second, clockwise (not with reduced motion).</summary>
public sealed class SimpleLoop : Component
{
    protected override void Update()
    {
        if (!Runtime.Comfort.ReducedMotion)
        {
            Transform.RotateZ(-500f * Runtime.Time.DeltaTime);
        }
    }
}
