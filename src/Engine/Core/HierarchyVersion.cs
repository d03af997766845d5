namespace Engine.Core;

/// <summary>
/// A count of changes to what the object trees hold: objects added, destroyed, re-parented, reordered,
/// switched on or off, components added, enabled or disabled, graphics made to take touches or not.
/// Positions, sizes and looks are not counted. Lists derived from the trees (the touch targets of the
/// input system) are rebuilt when the count moves.
/// </summary>
public static class HierarchyVersion
{
    private static int _value;

    public static int Value => Volatile.Read(ref _value);

    public static void Changed() => Interlocked.Increment(ref _value);
}
