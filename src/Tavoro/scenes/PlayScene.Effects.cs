using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script;

namespace Tavoro.Scenes;

/// <summary>
/// The play screen's effects: a column of light the click button climbs through (behind everything),
/// a ring of comets that spins up with the tapping pace (around the button), and arrows streaming at
/// the button while the player is not tapping (over it).
/// </summary>
public static partial class PlayScene
{
    /// <summary>The layer of the climb's world: drawn only through the climb view.</summary>
    public const int ClimbLayer = 1;

    private static readonly Vector2 ButtonCentre = new(ClickButtonX, ClickButtonY);
    private static readonly float RingDiameter = ClickButtonSize + 52f;
    private static readonly float DashDiameter = ClickButtonSize + 20f;

    private static readonly Color Faint = new(0xFF, 0xFF, 0xFF, 0x1C);
    private static readonly Color Tick = new(0xFF, 0xFF, 0xFF, 0x40);
    private static readonly Color Dust = new(0xE6, 0xE9, 0xFF, 0x60);
    private static readonly Color StarGold = new(0xFF, 0xC8, 0x57, 0x80);

    private static partial void BuildBackdropEffects(PlayParts parts)
    {
        Scene scene = parts.Scene;

        // The climb's world: the target rises with the taps of this visit; the column of pieces stays
        // around it. The view looks at the target, shown at the click button's centre.
        GameObject target = scene.CreateObject("ClimbTarget");
        target.Layer = ClimbLayer;
        target.AddComponent<ClimbTarget>();

        GameObject pice = BuildPiece(scene);

        WorldView view = Layout.Child(parts.Canvas, "ClimbView").AddComponent<WorldView>();
        view.Size = new Vector2(EngineSettings.CanvasWidth, EngineSettings.CanvasHeight);
        view.ViewLayer = ClimbLayer;
        view.Focus = target.Transform;
        view.FocusOffset = new Vector2(-ButtonCentre.X * Screen.CanvasScale, -ButtonCentre.Y * Screen.CanvasScale);

        parts.Climb = view;
        PiceMover mover = scene.CreateObject("PiceMover").AddComponent<PiceMover>();
        mover.Pice = pice;
        mover.Target = target.Transform;
    }

    private static partial void BuildBehindClickButton(PlayParts parts)
    {
        GameObject halo = Layout.Child(parts.Canvas, "Halo", ButtonCentre.X, ButtonCentre.Y);
        parts.Halo = halo;

        // A soft glow hugging the button: wide translucent rings, cheap to draw every frame (no blur).
        Ring(halo, "Glow", ClickButtonSize + 44f, 26f, new Color(0xFF, 0x6A, 0x7E, 0x1C), 360f, -90f);
        Ring(halo, "Glow", ClickButtonSize + 24f, 14f, new Color(0xFF, 0x7A, 0x8A, 0x30), 360f, -90f);

        Ring(halo, "Track", RingDiameter, 2f, Faint, 360f, -90f);

        // Three comets chasing each other clockwise: each a bright head with a fading tail.
        GameObject comets = Layout.Child(halo, "Comets");
        for (int j = 0; j < 3; j++)
        {
            float head = -90f + (j * 120f);
            Ring(comets, "Tail", RingDiameter, 6f, Palette.Gold.WithAlpha(0x30), 80f, head - 80f);
            Ring(comets, "Tail", RingDiameter, 6f, Palette.Gold.WithAlpha(0x78), 46f, head - 46f);
            Ring(comets, "Head", RingDiameter, 7f, new Color(0xFF, 0xEC, 0xB8), 16f, head - 16f);
        }

        // Short dashes turning the other way, a little inside.
        GameObject dashes = Layout.Child(halo, "Dashes");
        for (int j = 0; j < 6; j++)
        {
            Ring(dashes, "Dash", DashDiameter, 3f, new Color(0xFF, 0xFF, 0xFF, 0x50), 14f, j * 60f);
        }

        Animator animator = halo.AddComponent<Animator>();
        animator.Length = 0.25f;
        Transform cometTurn = comets.Transform;
        Transform dashTurn = dashes.Transform;
        animator.Clip = t =>
        {
            cometTurn.LocalRotation = -360f * t;
            dashTurn.LocalRotation = 120f * t;
        };

        Mover mover = halo.AddComponent<Mover>();
        mover.Animator = animator;

        TapGlow tapGlow = halo.AddComponent<TapGlow>();
        tapGlow.Mover = mover;
        tapGlow.Glowing = halo;
        tapGlow.Rest = 0.35f;
    }

    private static partial void BuildAboveClickButton(PlayParts parts)
    {
        GameObject arrows = Layout.Child(parts.Canvas, "PsArrows", ButtonCentre.X, ButtonCentre.Y);
        ArrowsPulse pulse = arrows.AddComponent<ArrowsPulse>();
        parts.Arrows = arrows;

        // Six rows of three chevrons pointing at the button: from the left, the right and the four diagonals
        // (the score card above and the hint below leave no room straight up or down).
        float d = MathF.Sqrt(0.5f);
        foreach (Vector2 side in (ReadOnlySpan<Vector2>)[new(-1, 0), new(1, 0), new(-d, d), new(d, d), new(-d, -d), new(d, -d)])
        {
            ArrowRow(arrows, pulse, side, (RingDiameter / 2f) + 22f, 20f);
        }

        EnableArrowParticle hint = parts.Scene.CreateObject("ArrowHint").AddComponent<EnableArrowParticle>();
        hint.PsArrows = arrows;
    }

    /// <summary>
    /// One piece of the climb's column: 10 world units (1000 layout units) of track, centred on the
    /// piece, that joins seamlessly with the pieces above and below it.
    /// </summary>
    private static GameObject BuildPiece(Scene scene)
    {
        GameObject pice = scene.CreateObject("Pice");
        pice.Layer = ClimbLayer;
        pice.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);

        foreach (float x in (ReadOnlySpan<float>)[-262f, 262f])
        {
            Layout.Panel(pice, "Rail", x, 0, 3, 1000, Faint);
            for (int k = 0; k < 5; k++)
            {
                Layout.Panel(pice, "Tick", x, -400 + (k * 200), 12, 3, Tick, 1.5f);
            }
        }

        // Dust and a few stars, scattered by hand so the repeat is not obvious.
        (float X, float Y, float R)[] dust =
        [
            (-150, 430, 5), (118, 335, 4), (205, -60, 6), (-62, 160, 3), (64, -255, 5),
            (-198, -372, 4), (172, -445, 3), (22, 480, 3), (-20, -60, 2), (150, 120, 2),
            (-120, 40, 3), (96, -480, 4),
        ];
        foreach ((float x, float y, float r) in dust)
        {
            Image dot = Layout.Panel(pice, "Dust", x, y, r * 2, r * 2, Dust);
            dot.Ellipse = true;
        }

        foreach ((float x, float y, float size) in (ReadOnlySpan<(float, float, float)>)[(-112, -150, 16), (180, 240, 12), (-176, 290, 10)])
        {
            Shape star = Layout.Child(pice, "Star", x, y).AddComponent<Shape>();
            star.Kind = ShapeKind.Star;
            star.Size = new Vector2(size, size);
            star.Color = StarGold;
        }

        return pice;
    }

    private static Shape Ring(GameObject parent, string name, float diameter, float stroke, Color color, float sweep, float start)
    {
        Shape ring = Layout.Child(parent, name).AddComponent<Shape>();
        ring.Kind = ShapeKind.Ring;
        ring.Size = new Vector2(diameter, diameter);
        ring.StrokeWidth = stroke;
        ring.Color = color;
        ring.SweepDegrees = sweep;
        ring.StartDegrees = start;
        return ring;
    }

    /// <summary>Three chevrons on one side of the button, <paramref name="side"/> (a unit vector) pointing away from it.</summary>
    private static void ArrowRow(GameObject arrows, ArrowsPulse pulse, Vector2 side, float nearest, float spacing)
    {
        // A chevron points down (0, -1) unturned; turn it to point back along -side.
        float rotation = (MathF.Atan2(-side.Y, -side.X) * 180f / MathF.PI) + 90f;
        for (int step = 0; step < 3; step++)
        {
            float r = nearest + (step * spacing);
            GameObject go = Layout.Child(arrows, "Arrow", side.X * r, side.Y * r);
            go.Transform.LocalRotation = rotation;
            Shape chevron = go.AddComponent<Shape>();
            chevron.Kind = ShapeKind.Chevron;
            chevron.Size = new Vector2(20, 15);
            chevron.StrokeWidth = 5f;
            chevron.Color = Palette.Gold;
            pulse.Add(go, -side, step);
        }
    }
}
