using System.Numerics;
using Engine.Core;

namespace Tavoro.Script.SuperMode;

/// <summary>
/// A bubble's count, drawn in the layer of counts above every bubble, kept where its bubble's body is:
/// the same place, size, drawing scale and opacity. A bubble that falls over another thus never hides the
/// taps that one still needs. The layer comes after the bubble container in the tree, so this step runs
/// after the bubbles have moved, grown and bounced in the same frame.
/// </summary>
public sealed class CountFollower : Component
{
    /// <summary>The body the count was laid out in.</summary>
    public Transform Body = null!;

    /// <summary>The bubble (its root), whose bounce and visibility the count shares.</summary>
    public GameObject Bubble = null!;

    /// <summary>The count's place in the body, in the body's own units.</summary>
    public Vector3 Offset;

    protected override void Update() => Follow();

    public void Follow()
    {
        Vector3 bodyScale = Body.LossyScale;
        Transform.Position = Body.Position + (Offset * bodyScale);
        Vector3 layerScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(bodyScale.X / layerScale.X, bodyScale.Y / layerScale.Y, 1f);
        GameObject.VisualScale = Bubble.VisualScale * Body.GameObject.VisualScale;
        GameObject.Opacity = Bubble.Opacity * Body.GameObject.Opacity;
    }
}
