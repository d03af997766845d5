namespace Engine.Core;

/// <summary>
/// A count of changes to what one runtime's screen shows: positions, scales, rotations, opacities, and
/// every look of a graphic (colour, size, text, picture), of the objects in that runtime's scenes. Changes
/// to the object trees themselves are counted by <see cref="HierarchyVersion"/>. While neither moves, a
/// frame would draw the same picture as the last one, so the renderer draws nothing. Setters count a
/// change only when the value really changes; an object in no runtime's scene counts nowhere (it is drawn
/// nowhere, and joining a scene is a change of the trees).
/// </summary>
/// <remarks>Each runtime has its own (<see cref="Runtime.VisualVersion"/>): what one runtime changes never makes another draw.</remarks>
public sealed class VisualVersion
{
    private int _value;
    private int _unplaced;

    public int Value => Volatile.Read(ref _value);

    /// <summary>
    /// How many of the changes could not be placed on one object's tree (a setting that every screen may
    /// draw differently with): a drawing cannot keep any tree's last walk across one of them.
    /// </summary>
    public int Unplaced => Volatile.Read(ref _unplaced);

    /// <summary>Counts a change that may show anywhere.</summary>
    public void Changed()
    {
        Interlocked.Increment(ref _unplaced);
        Interlocked.Increment(ref _value);
    }

    /// <summary>Counts a change that an object has stamped on its own tree (<see cref="GameObject.TreeChangedIn"/>).</summary>
    internal void ObjectChanged() => Interlocked.Increment(ref _value);
}
