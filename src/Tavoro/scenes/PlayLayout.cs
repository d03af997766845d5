using System.Numerics;
using Engine.Core;
using Engine.UI;
using Tavoro.Script;
using Tavoro.Script.SuperMode;

namespace Tavoro.Scenes;

/// <summary>
/// Where the play screen's objects stand for a canvas and a text scale, and the objects it places. The
/// portrait canvas keeps the screen's column (at text scale 1 exactly as it was built); a landscape canvas
/// (600 units tall) puts the score card along the top, the MENU pill in the top-left corner, the click
/// button with its rings and arrows in the middle, sized to the height left, and the hint, or the ×2 offer
/// while it shows, along the bottom. Texts grow by the text scale's curve and whatever holds them grows
/// with them. <see cref="Apply"/> moves and sizes the objects in place, so it can run again whenever the
/// canvas or the text scale changes: nothing is made or destroyed, bubbles in flight keep falling.
/// </summary>
public sealed class PlayLayout
{
    /// <summary>The canvas's edge to the nearest pill or card, in a landscape canvas.</summary>
    public const float Margin = 20f;

    /// <summary>How far the click button's cluster (its glow, well and arrows) reaches up and down from its centre, at full size.</summary>
    public const float ClusterReach = 190f;

    /// <summary>How far it reaches to each side: the outer chevrons of the side rows.</summary>
    public const float ClusterHalfWidth = 258f;

    /// <summary>The gap between the score card and the cluster, and between the cluster and the bottom band.</summary>
    public const float Gap = 10f;

    /// <summary>The first visit's bubble hint at its laid-out size, with room to spare.</summary>
    private const float BubbleHintWidth = 420f;

    /// <summary>The longest note of a doubled score ("x2: 4,611,686,018,427,387,903 to ...") at its laid-out size.</summary>
    private const float MultiplierNoteWidth = 360f;

    /// <summary>How far from the container's middle a bubble's centre starts at most, in canvas units, on the portrait canvas.</summary>
    public const float PortraitSpread = 204f;

    /// <summary>How far below the canvas's lower edge a bubble leaves play (just out of sight).</summary>
    public const float BubbleExit = 74f;

    public required GameObject Canvas { get; init; }

    public required WorldView Climb { get; init; }

    public required Image ScoreCard { get; init; }

    public required Text ScoreCaption { get; init; }

    public required Text Score { get; init; }

    public required GameObject EndPoint { get; set; }

    /// <summary>The click button's well, glow rings, button and arrows: placed and scaled as one.</summary>
    public required GameObject[] Cluster { get; init; }

    public required Text Hint { get; init; }

    /// <summary>The hint's second line, shown when one line no longer holds it.</summary>
    public required Text HintSecond { get; init; }

    public required GameObject Offline { get; init; }

    public required Button Menu { get; init; }

    public OfferParts? Offer { get; set; }

    public BubbleParts? Bubbles { get; set; }

    /// <summary>What <see cref="Apply"/> last placed, for bubble mode and the tests.</summary>
    public Placement Placed { get; private set; }

    // Widths grow with their text (a line's width follows its size), heights by as much as the text does.
    private static float Grow(float size, float scale) => UiScale.Factor(size, scale);

    private static float Box(float extent, float size, float scale) => UiScale.Box(extent, size, scale);

    /// <summary>Places every object for <paramref name="canvas"/> at <paramref name="scale"/>.</summary>
    public void Apply(CanvasSize canvas, float scale)
    {
        bool landscape = canvas.Width > canvas.Height;
        float top = canvas.Height / 2f;
        float bottom = -top;
        float left = -canvas.Width / 2f;

        Climb.Size = new Vector2(canvas.Width, canvas.Height);

        // The MENU pill: three bars and the caption, as wide as the caption grows.
        float menuGrow = Grow(20f, scale);
        var menuSize = new Vector2(56f + (80f * menuGrow), Box(60f, 20f, scale));
        Vector2 menuAt = landscape
            ? new Vector2(left + 24f + (menuSize.X / 2f), top - Margin - (menuSize.Y / 2f))
            : new Vector2(-256f + (menuSize.X / 2f), 458f - (menuSize.Y / 2f));
        PlaceMenu(menuAt, menuSize, menuGrow, scale);
        float menuBottom = menuAt.Y - (menuSize.Y / 2f);
        float menuRight = menuAt.X + (menuSize.X / 2f);

        // The score card: the gold caption over the large digits.
        float captionHeight = Box(landscape ? 30f : 36f, 22f, scale);
        float scoreFont = landscape ? 88f : 104f;
        float scoreHeight = Box(landscape ? 100f : 120f, scoreFont, scale);
        float cardHeight = landscape ? 14f + captionHeight + scoreHeight : 20f + captionHeight + scoreHeight;
        float cardTop = landscape ? top - 16f : MathF.Min(380f, menuBottom - 18f);
        float cardWidth = 480f;
        float cardX = 0f;
        if (landscape && -cardWidth / 2f < menuRight + 16f)
        {
            // Too narrow to centre the card beside the pill: it starts right of the pill.
            float from = menuRight + 16f;
            cardWidth = MathF.Min(cardWidth, canvas.Width / 2f - 24f - from);
            cardX = from + (cardWidth / 2f);
        }

        float captionY = cardTop - (landscape ? 8f : 12f) - (captionHeight / 2f);
        float scoreY = captionY - (captionHeight / 2f) - (scoreHeight / 2f) + 2f;
        ScoreCard.Transform.LocalPosition = new Vector3(cardX, cardTop - (cardHeight / 2f), 0f);
        ScoreCard.Size = new Vector2(cardWidth, cardHeight);
        ScoreCaption.Transform.LocalPosition = new Vector3(cardX, captionY, 0f);
        ScoreCaption.Size = new Vector2(MathF.Min(300f * Grow(22f, scale), cardWidth - 40f), captionHeight);
        Score.Transform.LocalPosition = new Vector3(cardX, scoreY, 0f);
        Score.Size = new Vector2(cardWidth - 40f, scoreHeight);
        Score.FontSize = scoreFont;
        float cardBottom = cardTop - cardHeight;
        EndPoint.Transform.LocalPosition = Canvas.Transform.TransformPoint(new Vector3(cardX, scoreY, 0f)) with { Z = 0 };

        // The hint along the bottom: one line, or two once one no longer holds it.
        float hintLine = Box(40f, 20f, scale);
        bool twoLines = HintNeedsTwoLines(canvas.Width - 40f, scale);
        float hintHeight = twoLines ? 2f * hintLine : hintLine;
        OfferSize offer = MeasureOffer(scale, upright: false, canvas.Width - 20f);

        Vector2 centre;
        float k;
        if (!landscape)
        {
            // Portrait keeps its column: the cluster comes down only as far as a taller score card pushes it.
            // At a large text scale it also gives up some size, so the offer and its timer stay on the canvas.
            float room = cardBottom - 48f - (bottom + 12f + offer.Height + 26f + 38f);
            k = MathF.Min(1f, room / (2f * ClusterReach));
            centre = new Vector2(PlayScene.ClickButtonX, MathF.Min(PlayScene.ClickButtonY, cardBottom - 48f - (ClusterReach * k)));
            float clusterBottom = centre.Y - (ClusterReach * k);
            float hintTop = MathF.Min(-292f + 20f, clusterBottom - 42f + (hintLine - 40f));
            PlaceHint(new Vector2(0f, hintTop), canvas.Width - 40f, hintLine, twoLines, scale);
            float offerY = MathF.Min(PlayScene.OfferY + 50f, clusterBottom - 38f) - (offer.Height / 2f);
            Offer?.Apply(offer, new Vector2(0f, offerY), scale, offerY - 34f);
            Offer?.View.Replace(Hint.GameObject, HintSecond.GameObject);
            Offline.Transform.LocalPosition = new Vector3(0f, -352f, 0f);
            Placed = new Placement(canvas, scale, false, cardBottom, centre, k, offer.Width, bottom, hintTop - (hintLine / 2f), hintTop - (hintHeight / 2f), PortraitSpread, twoLines);
        }
        else
        {
            // Landscape: the hint and the offer either beside the cluster (when the canvas is wide enough
            // to give them a column each) or along the bottom, whichever leaves the cluster larger.
            OfferSize upright = MeasureOffer(scale, upright: true, canvas.Width);
            float below = bottom + 8f;
            float side = MathF.Max(upright.Width, HintColumnWidth * Grow(20f, scale));
            float sideK = MathF.Min((canvas.Width / 2f - Margin - Gap - side) / ClusterHalfWidth, (cardBottom - Gap - below) / (2f * ClusterReach));
            float bandHeight = MathF.Max(hintHeight, offer.Height + 30f);
            float stackK = (cardBottom - Gap - (below + bandHeight + Gap)) / (2f * ClusterReach);
            if (sideK >= stackK)
            {
                k = MathF.Min(1f, sideK);
                centre = new Vector2(PlayScene.ClickButtonX, (cardBottom - Gap + below) / 2f);
                // Each column centred between the cluster's side arrows and the canvas's edge.
                float column = ((ClusterHalfWidth * k) + Gap + (canvas.Width / 2f) - Margin) / 2f;
                float hintTop = centre.Y + hintLine;
                PlaceHint(new Vector2(-column, hintTop), side, hintLine, true, scale);
                Offer?.Apply(upright, new Vector2(column, centre.Y + 14f), scale, below + (ToastLayout.Height / 2f));
                Offer?.View.Replace();
                float noteY = below + (ToastLayout.Height / 2f);
                Offline.Transform.LocalPosition = new Vector3(0f, noteY, 0f);
                Placed = new Placement(canvas, scale, true, cardBottom, centre, k, 0f, bottom, noteY, noteY, PortraitSpread, false);
            }
            else
            {
                k = Math.Clamp(stackK, 0.4f, 1f);
                centre = new Vector2(PlayScene.ClickButtonX, cardBottom - Gap - (ClusterReach * k));
                float clusterBottom = centre.Y - (ClusterReach * k);
                float hintTop = MathF.Min(clusterBottom - Gap, below + hintHeight + ((bandHeight - hintHeight) / 2f));
                PlaceHint(new Vector2(0f, hintTop), canvas.Width - 40f, hintLine, twoLines, scale);
                float offerY = clusterBottom - Gap - (offer.Height / 2f);
                Offer?.Apply(offer, new Vector2(0f, offerY), scale, offerY - 34f);
                Offer?.View.Replace(Hint.GameObject, HintSecond.GameObject);
                Offline.Transform.LocalPosition = new Vector3(0f, hintTop - (hintHeight / 2f), 0f);
                // Nothing stands beside the cluster: the bubbles spread over the width, so a large batch has room.
                float spread = MathF.Max(PortraitSpread, (canvas.Width / 2f) - (BubbleTemplate.Diameter / 2f) - 16f);
                Placed = new Placement(canvas, scale, true, cardBottom, centre, k, offer.Width, bottom, hintTop - (hintLine / 2f), hintTop - (hintHeight / 2f), spread, twoLines);
            }
        }

        PlaceCluster(centre, k);
        Bubbles?.Apply(Placed);
    }

    private void PlaceMenu(Vector2 at, Vector2 size, float grow, float scale)
    {
        Menu.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
        var face = (Image)Menu.TargetGraphic!;
        face.Size = size;
        face.CornerRadius = size.Y / 2f;
        foreach (Transform child in Menu.Transform.Children)
        {
            Vector3 p = child.LocalPosition;
            if (child.GameObject.Name == "Bar")
            {
                child.LocalPosition = new Vector3((-size.X / 2f) + 30f, p.Y, p.Z);
            }
            else if (child.GameObject.GetComponent<Text>() is { } caption)
            {
                child.LocalPosition = new Vector3((-size.X / 2f) + 42f + (40f * grow), p.Y, p.Z);
                caption.Size = new Vector2(80f * grow, Box(40f, 20f, scale));
            }
        }
    }

    private void PlaceCluster(Vector2 centre, float k)
    {
        foreach (GameObject part in Cluster)
        {
            part.Transform.LocalPosition = new Vector3(centre.X, centre.Y + (part.Name == "ClickWell" ? -14f * k : 0f), 0f);
            part.Transform.LocalScale = new Vector3(k, k, 1f);
        }

        Climb.FocusOffset = new Vector2(-centre.X * Screen.CanvasScale, -centre.Y * Screen.CanvasScale);
    }

    /// <summary>Whether the hint, in its longer wording, no longer fits <paramref name="width"/> on one line at this scale.</summary>
    private static bool HintNeedsTwoLines(float width, float scale) => HintLongestWidth * Grow(20f, scale) > width;

    /// <summary>The width of the hint's longer wording (the controller's) at its laid-out size, with room to spare.</summary>
    private const float HintLongestWidth = 440f;

    /// <summary>The width of the hint's longer half-line at its laid-out size, with room to spare.</summary>
    private const float HintColumnWidth = 220f;

    /// <summary>Places the hint's lines from <paramref name="top"/> (their top, centred at its x) down, at most <paramref name="room"/> wide.</summary>
    private void PlaceHint(Vector2 top, float room, float line, bool twoLines, float scale)
    {
        float width = MathF.Min(room, 460f * Grow(20f, scale));
        Hint.Size = new Vector2(width, line);
        Hint.Transform.LocalPosition = new Vector3(top.X, top.Y - (line / 2f), 0f);
        HintSecond.Size = new Vector2(width, line);
        HintSecond.Transform.LocalPosition = new Vector3(top.X, top.Y - (1.5f * line), 0f);
        SplitHint(twoLines);
    }

    /// <summary>The hint's wordings, whole on one line or cut in two at a natural break.</summary>
    public static readonly (string Mouse, string Controller) HintWording = ("TAP THE BUTTON TO EARN XP", "PRESS A TO EARN XP  \u00B7  B FOR THE MENU");

    private static readonly (string Mouse, string Controller) HintFirstLine = ("TAP THE BUTTON", "PRESS A TO EARN XP");

    private static readonly (string Mouse, string Controller) HintSecondLine = ("TO EARN XP", "B FOR THE MENU");

    private void SplitHint(bool twoLines)
    {
        InputHint first = Hint.GameObject.GetComponent<InputHint>()!;
        InputHint second = HintSecond.GameObject.GetComponent<InputHint>()!;
        (first.MouseAndKeys, first.Controller) = twoLines ? HintFirstLine : HintWording;
        (second.MouseAndKeys, second.Controller) = HintSecondLine;
        bool controller = Hint.GameObject.Scene?.Runtime?.Input.ControllerInUse == true;
        Hint.Content = controller ? first.Controller : first.MouseAndKeys;
        HintSecond.Content = controller ? second.Controller : second.MouseAndKeys;
        if (HintSecond.GameObject.ActiveSelf != twoLines)
        {
            HintSecond.GameObject.SetActive(twoLines);
        }
    }

    /// <summary>
    /// The offer badge's measures: a wide pill with the ×2 disc beside the two lines, or
    /// <paramref name="upright"/> a card with the disc over them, for a column beside the click button.
    /// </summary>
    private static OfferSize MeasureOffer(float scale, bool upright, float room)
    {
        float disc = Box(78f, 36f, scale);
        float callHeight = Box(34f, 27f, scale);
        float hintHeight = Box(28f, 20f, scale);
        float grow = MathF.Max(Grow(27f, scale), Grow(20f, scale));
        if (upright)
        {
            float column = 204f * grow;
            return new OfferSize(column + 28f, 14f + disc + 6f + callHeight + 2f + hintHeight + 12f, disc, column, callHeight, hintHeight, true);
        }

        float text = MathF.Min(270f * grow, room - 52f - disc);
        return new OfferSize(52f + disc + text, 100f + (callHeight - 34f) + (hintHeight - 28f), disc, text, callHeight, hintHeight, false);
    }

    /// <summary>The offer badge's measures at a text scale.</summary>
    public readonly record struct OfferSize(float Width, float Height, float Disc, float TextWidth, float CallHeight, float HintHeight, bool Upright);

    /// <summary>
    /// What the layout placed: the bubbles fall from under the card through the cluster to below the
    /// canvas, spread up to <c>Spread</c> from its middle; the first visit's bubble hint covers the screen's
    /// hint at <c>NoteY</c> (on two lines when the hint has two).
    /// </summary>
    /// <remarks>The hint's first line is at <c>HintY</c>.</remarks>
    public readonly record struct Placement(CanvasSize Canvas, float Scale, bool Landscape, float CardBottom, Vector2 ClusterCentre, float ClusterScale, float OfferWidth, float Bottom, float HintY, float NoteY, float Spread, bool HintTwoLines);

    /// <summary>The offer's badge, its halo, the timer bar and the note of its result.</summary>
    public sealed class OfferParts
    {
        public required GameObject Holder { get; init; }

        public required Image Glow { get; init; }

        public required Button Badge { get; init; }

        public required Image Disc { get; init; }

        public required Text Multiplier { get; init; }

        public required Text Call { get; init; }

        public required Text Line { get; init; }

        public required Image TimerTrack { get; init; }

        public required Image TimerFill { get; init; }

        public required OfferBadge View { get; init; }

        public required GameToast Toast { get; init; }

        public void Apply(OfferSize size, Vector2 at, float scale, float noteY)
        {
            Holder.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
            Glow.Size = new Vector2(size.Width + 4f, size.Height + 4f);
            float radius = size.Upright ? 32f : size.Height / 2f;
            Glow.CornerRadius = radius + 2f;
            var face = (Image)Badge.TargetGraphic!;
            face.Size = new Vector2(size.Width, size.Height);
            face.CornerRadius = radius;
            Disc.Size = new Vector2(size.Disc, size.Disc);
            Disc.CornerRadius = size.Disc / 2f;
            Multiplier.Size = new Vector2(size.Disc - 8f, Box(60f, 36f, scale));
            Call.Size = new Vector2(size.TextWidth, size.CallHeight);
            Line.Size = new Vector2(size.TextWidth, size.HintHeight);
            if (size.Upright)
            {
                float discY = (size.Height / 2f) - 14f - (size.Disc / 2f);
                float callY = discY - (size.Disc / 2f) - 6f - (size.CallHeight / 2f);
                Disc.Transform.LocalPosition = new Vector3(0f, discY, 0f);
                Call.Transform.LocalPosition = new Vector3(0f, callY, 0f);
                Line.Transform.LocalPosition = new Vector3(0f, callY - (size.CallHeight / 2f) - 2f - (size.HintHeight / 2f), 0f);
            }
            else
            {
                float leftEdge = -size.Width / 2f;
                float textX = leftEdge + 19f + size.Disc + 10f + (size.TextWidth / 2f);
                Disc.Transform.LocalPosition = new Vector3(leftEdge + 19f + (size.Disc / 2f), 0f, 0f);
                Call.Transform.LocalPosition = new Vector3(textX, 15f + ((size.HintHeight - 28f) / 2f), 0f);
                Line.Transform.LocalPosition = new Vector3(textX, -19f - ((size.CallHeight - 34f) / 2f), 0f);
            }

            float timer = size.Upright ? size.Width - 40f : 300f * size.Width / 400f;
            float timerY = (-size.Height / 2f) - 20f;
            TimerTrack.Size = new Vector2(timer, 6f);
            TimerTrack.Transform.LocalPosition = new Vector3(0f, timerY, 0f);
            TimerFill.Transform.LocalPosition = new Vector3(TimerFill.Transform.LocalPosition.X, timerY, 0f);
            View.TimerWidth = timer;

            // The note of the result, where the badge was, a little lower.
            Toast.Transform.LocalPosition = new Vector3(0f, noteY, 0f);
            ToastLayout.Fit(Toast, MathF.Min(Holder.Scene?.Runtime?.Canvas.Width - 24f ?? 400f, 400f * Grow(30f, scale)), scale, MultiplierNoteWidth);
        }
    }

    /// <summary>Bubble mode's container, its ring, and the first visit's hint.</summary>
    public sealed class BubbleParts
    {
        public required GameObject Container { get; init; }

        public required BubbleRoom Room { get; init; }

        public required GameToast Hint { get; init; }

        public void Apply(Placement placed)
        {
            // Bubbles appear just under the score card and leave play just below the canvas: the container's
            // leave-play line (local y -1000) sits there, whatever the canvas's height.
            float startLine = placed.Landscape || placed.Scale != 1f ? placed.CardBottom - 68f : PlayScene.BubbleContainerTop;
            float fall = startLine - (placed.Bottom - BubbleExit);
            Vector3 scale = placed.Landscape || placed.Scale != 1f
                ? new Vector3(placed.Spread / Bubble.MaxPosXExclusive, fall / -Bubble.LeavePlayY, 1f)
                : PlayScene.BubbleContainerScale;
            Container.Transform.LocalPosition = new Vector3(placed.ClusterCentre.X, startLine, 0f);
            Container.Transform.LocalScale = scale;

            // Bubbles already made (falling or pooled) stay round in the container's new shape.
            foreach (Transform bubble in Container.Transform.Children)
            {
                foreach (Transform part in bubble.Children)
                {
                    if (part.GameObject.GetComponent<KeepRound>() is { } round && round.Started)
                    {
                        round.Refit();
                    }
                }
            }

            Room.KeepClear.Clear();
            float caption = PlayScene.TapCaptionWidth * placed.ClusterScale;
            Room.KeepClear.Add((-caption / 2f, caption / 2f));
            Room.KeepClear.Add((-placed.OfferWidth / 2f, placed.OfferWidth / 2f));

            Hint.Transform.LocalPosition = new Vector3(0f, placed.NoteY, 0f);
            ToastLayout.Fit(Hint, MathF.Min(placed.Canvas.Width - 24f, 480f * Grow(21f, placed.Scale)), placed.Scale, placed.HintTwoLines ? float.MaxValue : BubbleHintWidth);
        }
    }
}
