/*
 * Copies object trees with GameObject.Instantiate and checks what the copy shares with its
 * original and what it gets for itself. The first test builds a tree whose components point at
 * each other and at an object elsewhere, copies it, and compares references, listeners, field
 * values and start state. The second renders the original before copying and destroying it, then
 * renders again to see that the copy can draw without it. Both originals are made inside a scene
 * builder, so they exist only once Boot has run.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.Core;

public sealed class InstantiateTests
{
    /// <summary>Holds references inside and outside its tree, as scene components do.</summary>
    private sealed class Linker : Component
    {
        public Image? Own;
        public Transform? Child;
        public GameObject? Outside;
        /// <summary>
        /// An ordinary field, so a copy inherits its value: the original has counted to 1 when it
        /// is copied, and the copy's own Start makes that 2.
        /// </summary>
        public int Starts;

        protected internal override void Start() => Starts++;
    }

    /// <summary>
    /// Builds a root with one child, both carrying components. The outside object must not belong
    /// to this tree, since the test relies on it being left alone when references are remapped.
    /// </summary>
    private static GameObject BuildButtonTree(Scene scene, GameObject outside)
    {
        GameObject root = scene.CreateObject("Piece");
        root.Tag = "piece";
        root.Layer = 3;
        root.Transform.LocalPosition = new Vector3(1, 2, 0);
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Image img = root.AddComponent<Image>();
        img.Color = new Color(0xFF, 0x00, 0x00);
        Button button = root.AddComponent<Button>();
        // A reference from one component to another on the same object; after copying it must lead
        // to the copy's image.
        button.TargetGraphic = img;
        GameObject child = scene.CreateObject("Label", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 40, 0);
        child.AddComponent<Text>().Content = "hi";
        root.AddComponent(new Linker { Own = img, Child = child.Transform, Outside = outside });
        return root;
    }

    [Fact]
    public void A_copy_has_its_own_tree_with_references_remapped_inside_it_and_kept_outside()
    {
        using var f = new EngineFixture();
        GameObject original = null!;
        GameObject outside = null!;
        f.Scene("A", s =>
        {
            outside = s.CreateObject("Outside");
            original = BuildButtonTree(s, outside);
        });
        f.Boot("A");
        int clicksOnOriginal = 0;
        // Added before the copy is made, so that a listener carried over would show up in the
        // copy's count.
        original.GetComponent<Button>()!.OnClick.AddListener(() => clicksOnOriginal++);

        // This overload sets the world position and rotation, replacing the original's (1, 2, 0);
        // the scale is still taken from the original.
        GameObject copy = GameObject.Instantiate(original, new Vector3(4, 5, 0), 0f);

        Assert.NotSame(original, copy);
        Assert.Equal(("Piece", "piece", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.Same(f.Runtime.ActiveScene, copy.Scene);
        Assert.Contains(copy, f.Runtime.ActiveScene!.Roots);
        Assert.Equal(new Vector3(4, 5, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 0), original.Transform.Position);
        Assert.Equal(original.Transform.LocalScale, copy.Transform.LocalScale);

        Transform childCopy = Assert.Single(copy.Transform.Children);
        Assert.NotSame(original.Transform.Children[0], childCopy);
        Assert.Equal("hi", childCopy.GameObject.GetComponent<Text>()!.Content);

        Linker linker = copy.GetComponent<Linker>()!;
        Assert.Same(copy.GetComponent<Image>(), linker.Own);
        Assert.Same(childCopy, linker.Child);
        Assert.Same(outside, linker.Outside);
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<Button>()!.TargetGraphic);
        Assert.Same(copy, linker.GameObject);

        // The copy's button has listeners of its own; the original keeps its own.
        Button copiedButton = copy.GetComponent<Button>()!;
        Assert.Equal(0, copiedButton.OnClick.ListenerCount);
        copiedButton.OnClick.AddListener(() => { });
        Assert.Equal(1, original.GetComponent<Button>()!.OnClick.ListenerCount);

        // Field values are copied; the copy starts at the next start step, once.
        Assert.Equal(1, linker.Starts);
        // The started flag is not carried over, although the count of 1 is. Otherwise the copy
        // would never get its own Start.
        Assert.False(linker.Started);
        // Two frames, to show that the second does not start it again.
        f.Host.Step(2);
        Assert.Equal(2, linker.Starts);
        Assert.Equal(1, original.GetComponent<Linker>()!.Starts);

        // Copying under a parent keeps the local values.
        GameObject nested = GameObject.Instantiate(original, outside.Transform);
        Assert.Same(outside.Transform, nested.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), nested.Transform.LocalPosition);
    }

    [Fact]
    public void A_copy_draws_with_its_own_paints_after_the_original_is_gone()
    {
        using var f = new EngineFixture();
        GameObject original = null!;
        f.Scene("A", s =>
        {
            original = s.CreateObject("Square");
            original.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1);
            Image img = original.AddComponent<Image>();
            img.Size = new Vector2(100, 100);
            img.Color = new Color(0xFF, 0x00, 0x00);
            // The same red at top and bottom exercises the gradient path and still gives a flat
            // colour that can be compared exactly.
            img.GradientBottom = new Color(0xFF, 0x00, 0x00);
            original.AddComponent<Shape>().Color = new Color(0x00, 0x00, 0xFF);
        });
        f.Boot("A");
        // Has to happen before the copy is made. If the copy took over drawing objects that
        // already exist, destroying the original would leave it with disposed ones.
        using (RepoAssets.Render(f.Runtime))
        {
            // The original's paints and shader now exist.
        }

        GameObject copy = GameObject.Instantiate(original, new Vector3(-2, 0, 0), 0f);
        GameObject.Destroy(original);
        // Destroy takes effect in a step, so the original goes here and not at the call above.
        f.Host.Step();
        Assert.True(original.IsDestroyed);

        using SKBitmap shot = RepoAssets.Render(f.Runtime);
        // The copy sits 2 world units left of the centre, which is 200 pixels here: 270 - 200 =
        // 70. The original was at the centre, checked next.
        Assert.Equal(SKColors.Red, shot.GetPixel(270 - 200, 480));
        Assert.NotEqual(SKColors.Red, shot.GetPixel(270, 480));
        // An exception inside the engine may be logged instead of thrown, so the log is searched
        // as well.
        Assert.DoesNotContain(f.Host.LogCapture.Messages, m => m.Contains("failed", StringComparison.Ordinal));
        Assert.False(copy.IsDestroyed);
    }
}
