/*
 * Checks the transform arithmetic between parents and children, sibling order and tag lookup. A
 * Scene is created directly and used without a runtime or any frames, so each change must be
 * visible as soon as it is made.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class TransformTests
{
    [Fact]
    public void World_and_local_positions_follow_parent_scale_and_rotation()
    {
        var scene = new Scene("s");
        GameObject parent = scene.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 0);
        parent.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        GameObject child = scene.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(100, -300, 0);
        // Scaled by the parent, then shifted: 1 + 100 * 0.01 = 2 and 2 - 300 * 0.01 = -1.
        Assert.Equal(new Vector3(2, -1, 0), child.Transform.Position);

        // Setting the world position solves for the local one. The parent stands at (1, 2, 0) with
        // a z scale of 1, so only the 5 in z remains.
        child.Transform.Position = new Vector3(1, 2, 5);
        Assert.Equal(Vector3.Zero with { Z = 5 }, child.Transform.LocalPosition);

        // Degrees, counter-clockwise: the offset (100, 0) scales to (1, 0), turns to (0, 1) and
        // lands at (1, 3). Rounding in the rotation is why the comparison uses four decimals.
        parent.Transform.LocalRotation = 90;
        child.Transform.LocalPosition = new Vector3(100, 0, 0);
        Vector3 w = child.Transform.Position;
        Assert.Equal(1f, w.X, 4);
        Assert.Equal(3f, w.Y, 4);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_and_sibling_order_can_move_to_last()
    {
        var scene = new Scene("s");
        GameObject a = scene.CreateObject("a");
        GameObject container = scene.CreateObject("container");
        container.Transform.LocalPosition = new Vector3(0, -2, 0);
        container.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        a.Transform.LocalPosition = new Vector3(1, 1, 0);
        // Keeps the world position and recomputes the local one: (1 - 0) / 0.01 = 100 and (1 + 2)
        // / 0.01 = 300. The object also leaves the scene's roots.
        a.Transform.SetParent(container.Transform);
        Assert.Equal(new Vector3(1, 1, 0), a.Transform.Position);
        Assert.Equal(100f, a.Transform.LocalPosition.X, 3);
        Assert.Equal(300f, a.Transform.LocalPosition.Y, 3);
        Assert.DoesNotContain(a, scene.Roots);

        GameObject b = scene.CreateObject("b", container.Transform);
        // The reparented object already holds index 0. Moving it to last shifts this one down, so
        // the indices stay without gaps.
        Assert.Equal(1, b.Transform.SiblingIndex);
        a.Transform.SetAsLastSibling();
        Assert.Equal(0, b.Transform.SiblingIndex);
        Assert.Equal(1, a.Transform.SiblingIndex);
    }

    [Fact]
    public void Tags_find_active_objects_only()
    {
        var scene = new Scene("s");
        GameObject a = scene.CreateObject("a");
        GameObject b = scene.CreateObject("b", a.Transform);
        b.Tag = "bubble";
        Assert.Same(b, scene.FindWithTag("bubble"));
        // The tagged object is not switched off itself; an inactive ancestor is enough to hide it
        // from the lookup.
        a.SetActive(false);
        Assert.Null(scene.FindWithTag("bubble"));
    }
}
