using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public sealed class WorldViewTests
{
    [Fact]
    public void Other_layers_are_drawn_only_through_a_view_centred_on_its_focus_and_take_no_touches()
    {
        using var f = new EngineFixture();
        GameObject far = null!;
        GameObject target = null!;
        WorldView view = null!;
        f.Scene("A", s =>
        {
            GameObject canvas = s.CreateObject("Canvas");
            canvas.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1);
            GameObject window = s.CreateObject("Window", canvas.Transform);
            window.Transform.LocalPosition = new Vector3(0, -300, 0);
            view = window.AddComponent<WorldView>();
            view.Size = new Vector2(200, 200);

            // A green square far up the world, on layer 1, laid out in canvas units.
            far = s.CreateObject("Far");
            far.Layer = 1;
            far.Transform.LocalPosition = new Vector3(0, 50, 0);
            far.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1);
            Image img = far.AddComponent<Image>();
            img.Size = new Vector2(60, 60);
            img.Color = new Color(0x00, 0xFF, 0x00);

            target = s.CreateObject("Target");
            target.Transform.LocalPosition = new Vector3(0.8f, 50, 0);
        });
        f.Boot("A");

        // Without a focus the view looks at the origin: nothing green anywhere.
        using (SKBitmap none = RepoAssets.Render(f.Runtime))
        {
            Assert.NotEqual(SKColors.Lime, none.GetPixel(270, 780));
        }

        // Focused 0.8 world units to the right of the square, the square shows 80 units left of the view's centre.
        view.Focus = target.Transform;
        using (SKBitmap shot = RepoAssets.Render(f.Runtime))
        {
            Assert.Equal(SKColors.Lime, shot.GetPixel(270 - 80, 780));
            Assert.NotEqual(SKColors.Lime, shot.GetPixel(270, 780));
        }

        // The square is not where it stands in the world for touches either.
        far.Transform.LocalPosition = Vector3.Zero;
        Assert.Null(f.Runtime.Input.HitTest(Vector3.Zero));
        far.Layer = 0;
        Assert.Same(far, f.Runtime.Input.HitTest(Vector3.Zero));
    }
}
