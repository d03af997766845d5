namespace Engine.Core;

/// <summary>
/// A count of changes to what the screen shows: positions, scales, rotations, opacities, and every look
/// of a graphic (colour, size, text, picture). Changes to the object trees themselves are counted by
/// <see cref="HierarchyVersion"/>. While neither moves, a frame would draw the same picture as the last
/// one, so the renderer draws nothing. Setters bump it only when the value really changes.
/// </summary>
public static class VisualVersion
{
    private static int _value;

    public static int Value => Volatile.Read(ref _value);

    public static void Changed() => Interlocked.Increment(ref _value);
}
