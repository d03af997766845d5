using Engine.Core;

/// <summary>Spins its object about its own forward axis at 500 degrees a second, clockwise.</summary>
public sealed class SimpleLoop : Component
{
    protected override void Update()
    {
        Transform.RotateZ(-500f * Runtime.Time.DeltaTime);
    }
}
