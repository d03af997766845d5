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

    /// <summary>Sets a value the screen shows; a change (and only a change) is counted.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }
}
