using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script.SuperMode;

namespace Tavoro.Scenes;

public static partial class PlayScene
{
    /// <summary>
    /// Where the bubble container's local origin (a bubble's start line) sits, in canvas units: just under
    /// the score card, so that no bubble, nor the ring around the target, ever covers the card or the MENU
    /// button above it. Bubbles appear there and fall through the free part of the screen.
    /// </summary>
    public const float BubbleContainerTop = 136f;

    /// <summary>
    /// The container's scale. A bubble leaves play at local y -1000, i.e. 690 canvas units (6.9 world
    /// units) below its start line: just below the bottom edge. At the fall speeds of 0.7 to 1.0 world
    /// units a second that takes 6.9 to 9.9 seconds. Across, the start positions of -300 to 299 become
    /// -204 to 203 canvas units, so a whole bubble, and the ring around the target, always stay on screen.
    /// </summary>
    public static readonly Vector3 BubbleContainerScale = new(0.68f, 0.69f, 1f);

    /// <summary>The width of the drawn "TAP" caption on the click button, in canvas units.</summary>
    public const float TapCaptionWidth = 170f;

    public const int FlyParticleCount = 3;

    public const int BurstEffectSlots = 4;

    public static readonly Color ParticleColor = Palette.Gold;

    /// <summary>
    /// Bubble mode's objects: the bubble container (tagged "bubble"), the ring that marks the bubble the
    /// next tap goes to, the particles that fly from a burst to the score, and the burst effects. They are
    /// drawn above the whole screen but take no touches, so every tap still reaches the click button. In
    /// normal mode all of it stays empty or hidden.
    /// </summary>
    private static partial void BuildBubbleMode(PlayParts parts)
    {
        Scene scene = parts.Scene;
        GameObject layer = Layout.CanvasRoot(scene, "BubbleLayer");

        GameObject container = Layout.Child(layer, "Bubbles", 0, BubbleContainerTop);
        container.Tag = Bubble.ContainerTag;
        container.Transform.LocalScale = BubbleContainerScale;
        BubbleRoom room = container.AddComponent<BubbleRoom>();
        room.Diameter = BubbleTemplate.Diameter;
        room.ReferenceScaleY = BubbleContainerScale.Y;
        (room.LabelWidth, room.LabelHeight) = (BubbleTemplate.CountWidth, BubbleTemplate.CountHeight);
        room.KeepClear.Add((ClickButtonX - TapCaptionWidth / 2f, ClickButtonX + TapCaptionWidth / 2f));
        room.KeepClear.Add((-OfferBadgeWidth / 2f, OfferBadgeWidth / 2f));

        GameObject ring = Layout.Child(layer, "TargetRing");
        Shape ringShape = ring.AddComponent<Shape>();
        ringShape.Kind = ShapeKind.Ring;
        ringShape.Size = new Vector2(BubbleTemplate.Diameter + 22, BubbleTemplate.Diameter + 22);
        ringShape.StrokeWidth = 5f;
        ringShape.Color = new Color(0xFF, 0xE0, 0x8A, 0xE0);
        ring.SetActive(false);
        BubbleTargetMarker marker = layer.AddComponent<BubbleTargetMarker>();
        marker.Container = container;
        marker.Ring = ring;

        // The counts ride above every bubble and the ring, each following its own bubble: a bubble
        // that falls over another never hides the taps that one still needs.
        room.CountsLayer = Layout.Child(layer, "BubbleCounts").Transform;

        // The end point of every flight: the middle of the score.
        Vector3 scorePosition = parts.Score.Transform.Position;
        GameObject endPoint = scene.CreateObject("EndPoint");
        endPoint.Transform.LocalPosition = scorePosition with { Z = 0 };
        parts.EndPoint = endPoint;

        GameObject effectsRoot = Layout.CanvasRoot(scene, "BurstEffects");
        BurstEffects effects = effectsRoot.AddComponent<BurstEffects>();
        effects.EndPoint = endPoint;
        effects.Score = parts.Score.GameObject;
        for (int i = 0; i < BurstEffectSlots; i++)
        {
            effects.Slots.Add(BuildBurstSlot(effectsRoot, i));
        }

        GameObject arrival = Layout.Child(effectsRoot, "ArrivalRing");
        Shape arrivalRing = arrival.AddComponent<Shape>();
        arrivalRing.Kind = ShapeKind.Ring;
        arrivalRing.Color = ParticleColor;
        effects.ArrivalRing = arrivalRing;

        // The first visit's line of what to do, over the screen's own hint.
        BubbleHint hint = scene.CreateObject(nameof(BubbleHint)).AddComponent<BubbleHint>();
        hint.Toast = ToastLayout.Build(layer, "BubbleHintToast", 0, -292, 480, Palette.Text, 21f);
        parts.Bubbles = new PlayLayout.BubbleParts { Container = container, Room = room, Hint = hint.Toast };

        EmotionGenerator generator = scene.CreateObject(nameof(EmotionGenerator)).AddComponent<EmotionGenerator>();
        generator.EndPoint = endPoint;
        for (int i = 0; i < FlyParticleCount; i++)
        {
            FlyMover particle = BuildParticle(scene, i);
            generator.FlyParticl.Add(particle);
            effects.Particles.Add(particle);
        }
    }

    private static BurstSlot BuildBurstSlot(GameObject root, int index)
    {
        GameObject trailObject = Layout.Child(root, $"Trail{index}");
        Image trail = trailObject.AddComponent<Image>();
        trail.RaycastTarget = false;
        trail.Color = new Color(0xFF, 0xD9, 0x7A, 0xD0);
        trail.ShadowColor = new Color(0xFF, 0xC8, 0x57, 0x90);
        trail.ShadowBlur = 16f;
        trail.ShadowOffsetY = 0f;

        GameObject popObject = Layout.Child(root, $"Pop{index}");
        Shape pop = popObject.AddComponent<Shape>();
        pop.Kind = ShapeKind.Ring;
        pop.Color = new Color(0xCF, 0xF6, 0xFF, 0xFF);

        Text gain = Layout.Label(root, $"Gain{index}", 0, 0, 160, 60, "+0", 46, Palette.Gold, FontWeight.Black);
        gain.ShadowColor = new Color(0x3A, 0x22, 0x00, 0xB0);
        return new BurstSlot(pop, gain, trail) { PopDiameter = BubbleTemplate.Diameter };
    }

    // A particle is a root object so that its world position is its own position, exactly.
    private static FlyMover BuildParticle(Scene scene, int index)
    {
        GameObject particle = scene.CreateObject($"FlyParticl{index}");
        particle.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
        Image glow = Layout.Panel(particle, "Glow", 0, 0, 64, 64, new Color(0xFF, 0xC8, 0x57, 0x70));
        glow.Ellipse = true;
        glow.ShadowColor = new Color(0xFF, 0xC8, 0x57, 0xA0);
        glow.ShadowBlur = 24f;
        glow.ShadowOffsetY = 0f;
        GameObject starObject = Layout.Child(particle, "Star");
        Shape star = starObject.AddComponent<Shape>();
        star.Kind = ShapeKind.Star;
        star.Size = new Vector2(44, 44);
        star.Color = new Color(0xFF, 0xF1, 0xB8);
        FlyMover mover = particle.AddComponent<FlyMover>();
        particle.SetActive(false);
        return mover;
    }
}
