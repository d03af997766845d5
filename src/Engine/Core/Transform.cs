using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, scale and rotation of an object relative to its parent. The world is two-dimensional
/// with a depth: rotation is an angle in degrees about the forward (z) axis, y points up.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => GameObject.SetVisual(ref _localPosition, value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => GameObject.SetVisual(ref _localScale, value);
    }

    /// <summary>Rotation about the z axis, in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => GameObject.SetVisual(ref _localRotation, value);
    }

    public float WorldRotation => Parent is null ? LocalRotation : Parent.WorldRotation + LocalRotation;

    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// This object's place in its parent as a map of the drawing plane (x right, y down): its position,
    /// then its rotation, then its scale times <paramref name="visualScale"/> (the look-only scale of a
    /// pressed button, say). The one composition of a local transform: the renderer draws with it, the
    /// damage tracker predicts where drawing lands with it, and <see cref="TransformPoint"/> maps with it
    /// (y turned up, without the look-only scale).
    /// </summary>
    public Affine LocalDrawing(float visualScale = 1f)
    {
        Affine m = Affine.Translation(LocalPosition.X, -LocalPosition.Y);
        if (LocalRotation != 0f)
        {
            m.PreRotate(-LocalRotation);
        }

        m.PreScale(LocalScale.X * visualScale, LocalScale.Y * visualScale);
        return m;
    }

    /// <summary>Maps a point of this transform's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = local;
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            p = t.ToParent(p);
        }

        return p;
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = Parent is null ? world : Parent.InverseTransformPoint(world);
        return FromParent(p);
    }

    private Vector3 ToParent(Vector3 p)
    {
        // The drawing plane's y points down, the world's up.
        (float x, float y) = LocalDrawing().Map(p.X, -p.Y);
        return new Vector3(x, -y, (p.Z * LocalScale.Z) + LocalPosition.Z);
    }

    private Vector3 FromParent(Vector3 p)
    {
        Vector3 d = p - LocalPosition;
        Vector3 r = d;
        if (LocalRotation != 0f)
        {
            (float sin, float cos) = MathF.SinCos(-LocalRotation * MathF.PI / 180f);
            r = new Vector3((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos), d.Z);
        }

        return new Vector3(Div(r.X, LocalScale.X), Div(r.Y, LocalScale.Y), Div(r.Z, LocalScale.Z));
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Moves by <paramref name="delta"/> expressed along this object's own axes, in world units.</summary>
    public void Translate(Vector3 delta)
    {
        (float sin, float cos) = MathF.SinCos(WorldRotation * MathF.PI / 180f);
        Vector3 world = new((delta.X * cos) - (delta.Y * sin), (delta.X * sin) + (delta.Y * cos), delta.Z);
        Position += world;
    }

    /// <summary>Turns the object about its own forward axis by <paramref name="degrees"/>.</summary>
    public void RotateZ(float degrees) => LocalRotation += degrees;

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world position is kept;
    /// otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become its own descendant.");
            }
        }

        Vector3 world = Position;
        Vector3 worldScale = LossyScale;
        float worldRot = WorldRotation;
        Scene? scene = GameObject.Scene;
        DetachFromParent();
        if (parent is null)
        {
            scene?.AddRootInternal(GameObject);
        }
        else
        {
            GameObject.Scene?.RemoveRoot(GameObject);
            Parent = parent;
            parent._children.Add(this);
            parent.GameObject.Scene?.Adopt(GameObject);
            GameObject.HierarchyChanged();
        }

        if (worldPositionStays)
        {
            Position = world;
            Vector3 ps = Parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            LocalRotation = worldRot - (Parent?.WorldRotation ?? 0f);
        }
    }

    internal void DetachFromParent()
    {
        if (Parent is not null)
        {
            // Counted while still a child: the tree it leaves changes too.
            GameObject.HierarchyChanged();
            Parent._children.Remove(this);
            Parent = null;
            GameObject.HierarchyChanged();
        }
    }

    /// <summary>Moves this object to the last place among its siblings, so it is drawn above them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent._children.Add(this);
            GameObject.HierarchyChanged();
        }
        else
        {
            GameObject.Scene?.MoveRootLast(GameObject);
        }
    }

    public int SiblingIndex => Parent is not null ? Parent._children.IndexOf(this) : GameObject.Scene?.RootIndex(GameObject) ?? 0;

    public Transform? Find(string name)
    {
        foreach (Transform child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }
}
