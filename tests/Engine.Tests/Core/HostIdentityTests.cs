/*
 * Boots a headless host with a canvas size and player class name chosen by the test, and checks
 * that taps, rendering and the Java class lookup follow those values. The canvas test builds an
 * overlay in the persistent scene, then compares a computed point, a tap and rendered pixels at
 * the same spot. The remaining tests cover the name lookup and the sizes that CanvasSize refuses.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Plugins;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.Core;

/// <summary>The canvas and the player class's Java name are whatever the host gives the runtime.</summary>
public sealed class HostIdentityTests
{
    [Fact]
    public void A_landscape_canvas_maps_taps_renders_and_covers_at_its_own_size()
    {
        using var host = new HeadlessHost(new CanvasSize(800, 400), "org.example.Player", assetsRoot: RepoAssets.Root);
        int taps = 0;
        host.Runtime.Scenes.Register("Wide", _ => { });
        host.Boot(new EmptyInstaller(), "Wide");

        // An overlay, as the platform stand-ins build theirs: a cover over the whole canvas, a button on it.
        GameObject overlay = host.Runtime.PersistentScene.CreateObject("Overlay");
        // Layout's numbers are canvas units; this scale on the root turns them into world units
        // for everything beneath it.
        overlay.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
        Layout.Cover(overlay, "Sky", new Engine.Rendering.Color(0x00, 0x00, 0xFF));
        // Offsets count from the canvas centre with y upwards, while canvas points count from the
        // top left with y downwards: 400 - 350 = 50 and 200 - 150 = 50.
        Image corner = Layout.Panel(overlay, "Corner", -350, 150, 100, 100, new Engine.Rendering.Color(0xFF, 0x00, 0x00));
        corner.RaycastTarget = true;
        corner.GameObject.AddComponent<Button>().OnClick.AddListener(() => taps++);
        host.Step();

        // The top-left panel sits 50 units in from the canvas's top-left corner.
        Assert.Equal(new Vector2(50, 50), host.CanvasPointOf(corner.GameObject));
        host.TapAt(new Vector2(50, 50));
        // The tap is delivered during a step, so the counter would still be 0 before this one.
        host.Step();
        Assert.Equal(1, taps);

        using SKBitmap shot = SKBitmap.Decode(host.RenderPng());
        Assert.Equal((800, 400), (shot.Width, shot.Height));
        Assert.Equal(SKColors.Red, shot.GetPixel(50, 50));
        // Lies outside the panel, which ends at 100 by 100, so the cover shows here, close to the
        // far corner.
        Assert.Equal(SKColors.Blue, shot.GetPixel(790, 390));
    }

    [Fact]
    public void The_player_class_is_registered_under_the_hosts_name_only()
    {
        using var host = new HeadlessHost(new CanvasSize(540, 960), "org.example.Player");
        using (JavaClass player = host.Runtime.Plugins.OpenClass("org.example.Player"))
        using (JavaObject? activity = player.GetStatic<JavaObject>(EnginePlayer.CurrentActivityField))
        {
            Assert.Same(host.Runtime, Assert.IsType<EngineActivity>(activity!.Target).Runtime);
        }

        // A name the host did not give is unknown and throws; there is no built-in alias.
        Assert.Throws<JavaException>(() => host.Runtime.Plugins.OpenClass("com.tavoro.engine.Player"));
    }

    /// <summary>
    /// Two cases break the width and two the height, with the other value valid, so both arguments
    /// need their own check. NaN needs care because comparisons such as "NaN &lt;= 0" are false.
    /// </summary>
    [Theory]
    [InlineData(0f, 960f)]
    [InlineData(540f, -1f)]
    [InlineData(float.NaN, 960f)]
    [InlineData(540f, float.PositiveInfinity)]
    public void A_canvas_without_a_positive_finite_size_is_refused(float width, float height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new CanvasSize(width, height));
    }

    /// <summary>
    /// Boot takes an installer even when the test has nothing to bind.
    /// </summary>
    private sealed class EmptyInstaller : Engine.Injection.ScopeInstaller
    {
        public override void InstallBindings()
        {
        }
    }
}
