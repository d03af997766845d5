using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Engine.Core;

public sealed partial class GameObject
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFieldsByType = new();

    /// <summary>
    /// Copies an object with its children and components. Each component is copied field by field;
    /// fields that point at an object, transform or component inside the copied tree are pointed at
    /// the matching part of the copy, while references outside the tree are kept. Each copied
    /// component then gets <see cref="Component.OnCopied"/>. The copy keeps the original's local
    /// position, rotation and scale and goes under <paramref name="parent"/>, or at the root of the
    /// original's scene when there is none (a detached original gives a detached copy). Its components
    /// start at the next start step; running timed tasks are not copied.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot copy {original.Name}: it has been destroyed");
        }

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject copy = CopyTree(original, map);
        foreach (object part in map.Values)
        {
            if (part is Component c)
            {
                Remap(c, map);
            }
        }

        foreach (object part in map.Values)
        {
            if (part is Component c)
            {
                c.OnCopied();
            }
        }

        Scene? scene = parent is not null ? parent.GameObject.Scene : original.Scene;
        if (scene is not null)
        {
            scene.Add(copy, parent);
        }
        else
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        return copy;
    }

    /// <summary>
    /// Copies an object as <see cref="Instantiate(GameObject, Transform?)"/> does and places the copy at
    /// the world <paramref name="position"/> with the world <paramref name="rotation"/> (degrees about z).
    /// </summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, float rotation, Transform? parent = null)
    {
        GameObject copy = Instantiate(original, parent);
        copy.Transform.Position = position;
        copy.Transform.LocalRotation = rotation - (copy.Transform.Parent?.WorldRotation ?? 0f);
        return copy;
    }

    private static GameObject CopyTree(GameObject original, Dictionary<object, object> map)
    {
        var copy = new GameObject(original.Name)
        {
            Tag = original.Tag,
            Layer = original.Layer,
            VisualScale = original.VisualScale,
            Opacity = original.Opacity,
        };
        copy.SetActive(original.ActiveSelf);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        map[original] = copy;
        map[original.Transform] = copy.Transform;

        foreach (Component c in original._components)
        {
            Component cc = c.CopyDetached();
            map[c] = cc;
            copy.AddComponent(cc);
        }

        foreach (Transform child in original.Transform.Children)
        {
            if (child.GameObject.IsDestroyed)
            {
                continue;
            }

            GameObject childCopy = CopyTree(child.GameObject, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (FieldInfo field in ReferenceFieldsOf(copy.GetType()))
        {
            if (field.GetValue(copy) is { } value && map.TryGetValue(value, out object? replacement))
            {
                field.SetValue(copy, replacement);
            }
        }
    }

    /// <summary>The instance fields of a component type (below <see cref="Component"/>) that can hold a part of a tree.</summary>
    private static FieldInfo[] ReferenceFieldsOf([DynamicallyAccessedMembers(Engine.Injection.Reflected.Injected)] Type type)
    {
        if (ReferenceFieldsByType.TryGetValue(type, out FieldInfo[]? known))
        {
            return known;
        }

        return ReferenceFieldsByType.GetOrAdd(type, FindReferenceFields(type));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Engine.Injection.Reflected.BaseTypesKept)]
    private static FieldInfo[] FindReferenceFields([DynamicallyAccessedMembers(Engine.Injection.Reflected.Injected)] Type t)
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type ft = f.FieldType;
                if (ft.IsAssignableFrom(typeof(GameObject)) || ft.IsAssignableFrom(typeof(Transform)) || typeof(Component).IsAssignableFrom(ft) || ft.IsAssignableFrom(typeof(Component)))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    }
}
