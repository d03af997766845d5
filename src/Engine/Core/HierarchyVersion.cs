namespace Engine.Core;

/// <summary>
/// A count of changes to what one runtime's object trees hold: objects added, destroyed, re-parented,
/// reordered, switched on or off, components added, enabled or disabled, graphics made to take touches or
/// not. Positions, sizes and looks are not counted. Lists derived from the trees (the touch targets of the
/// input system) are rebuilt when the count moves.
/// </summary>
/// <remarks>Each runtime has its own (<see cref="Runtime.HierarchyVersion"/>).</remarks>
public sealed class HierarchyVersion
{
    private int _value;

    public int Value => Volatile.Read(ref _value);

    public void Changed() => Interlocked.Increment(ref _value);
}
