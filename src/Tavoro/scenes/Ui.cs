using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script;

namespace Tavoro.Scenes;

/// <summary>
/// The game's own layout pieces, in its look: buttons, popup cards, the score card and the background.
/// Plain canvases, panels and labels come from the engine's <see cref="Layout"/>.
/// </summary>
public static class Ui
{
    /// <summary>The score label's width on the score card.</summary>
    public const float ScoreWidth = 440f;

    /// <summary>How tall the fading lower edge of a backdrop that leaves the bottom of the screen open is.</summary>
    public const float BackdropFade = 48f;

    internal static readonly Color ScoreCardFill = new(0x2A, 0x2F, 0x66, 0x9A);

    /// <summary>A rounded button with a caption; returns the button (its image is the target graphic).</summary>
    public static T Button<T>(GameObject parent, string name, float x, float y, float w, float h, string caption, Color color, Color? bottom = null, float fontSize = 28f, float? radius = null)
        where T : Button, new()
    {
        GameObject go = Layout.Child(parent, name, x, y);
        Image img = go.AddComponent<Image>();
        img.Size = new Vector2(w, h);
        img.Color = color;
        img.GradientBottom = bottom;
        img.CornerRadius = radius ?? (h / 2f);
        img.ShadowColor = Palette.Shadow;
        img.ShadowBlur = 10f;
        img.ShadowOffsetY = 5f;
        img.BorderColor = Palette.ControlEdge;
        img.BorderWidth = 2;
        T button = go.AddComponent<T>();
        button.TargetGraphic = img;
        if (caption.Length > 0)
        {
            Layout.Label(go, "Caption", 0, 0, w - 24, h, caption, fontSize, Palette.Text, FontWeight.Bold);
        }

        return button;
    }

    public static Button Button(GameObject parent, string name, float x, float y, float w, float h, string caption, Color color, Color? bottom = null, float fontSize = 28f, float? radius = null)
        => Button<Button>(parent, name, x, y, w, h, caption, color, bottom, fontSize, radius);

    /// <summary>
    /// A popup's card on a dimmed backdrop that takes every touch, so nothing under the popup can be pressed.
    /// With <paramref name="openBottom"/> the backdrop leaves that many units along the bottom of the
    /// screen undimmed and untouched, to the scene below; its lower edge fades out.
    /// </summary>
    public static Image PopupCard(GameObject root, float width, float height, float openBottom = 0f)
    {
        // The backdrop covers the runtime's canvas, whatever its shape, and keeps covering it when it changes.
        CanvasSize canvas = CanvasOf(root);
        float fade = openBottom > 0 ? BackdropFade : 0f;
        Image backdrop = Layout.CanvasPanel(root, "Backdrop", canvas, Palette.Backdrop, fromBottom: openBottom + fade);
        backdrop.RaycastTarget = true;
        if (fade > 0)
        {
            Image faded = Layout.CanvasPanel(root, "BackdropFade", canvas, Palette.Backdrop, Palette.Backdrop.WithAlpha(0), openBottom, fade);
            faded.RaycastTarget = true;
        }

        Image card = Layout.Panel(root, "Card", 0, 0, width, height, Palette.Card, 32, Palette.SecondaryDark);
        card.BorderColor = Palette.CardBorder;
        card.BorderWidth = 2;
        card.ShadowColor = Palette.Shadow;
        card.ShadowBlur = 30;
        card.ShadowOffsetY = 12;
        return card;
    }

    /// <summary>A popup card (<see cref="PopupCard"/>) with the gold accent and a large title along its top.</summary>
    public static Image TitledCard(GameObject root, float width, float height, string title)
    {
        Image card = PopupCard(root, width, height);
        Layout.Panel(card.GameObject, "Accent", 0, (height / 2f) - 20, 96, 6, Palette.Gold, 3);
        Layout.Label(card.GameObject, "Title", 0, (height / 2f) - 66, width - 60, 50, title, 38, Palette.Text, FontWeight.Black);
        return card;
    }

    /// <summary>The × on a card's top right corner; it answers Escape too.</summary>
    public static Button CloseButton(GameObject card, float width, float height)
    {
        Button close = Button(card, "Close", (width / 2f) - 16, (height / 2f) - 16, 64, 64, "\u00D7", Palette.Secondary, Palette.SecondaryDark, fontSize: 40);
        ((Image)close.TargetGraphic!).BorderColor = Palette.CardBorder;
        ((Image)close.TargetGraphic!).BorderWidth = 2;
        close.IsCancel = true;
        InputHint.NameBack(close);
        return close;
    }

    /// <summary>
    /// The score card: a translucent rounded card at <paramref name="y"/>, the gold "YOUR XP" caption and
    /// the score's large digits on it. Returns the score label ("Score").
    /// </summary>
    public static Text ScoreCard(GameObject canvas, float y, float height, float captionY, float captionHeight, float scoreY, float scoreHeight, string score, float fontSize)
    {
        Image card = Layout.Panel(canvas, "ScoreCard", 0, y, 480, height, ScoreCardFill, 36);
        card.BorderColor = Palette.CardBorder.WithAlpha(0xB0);
        card.BorderWidth = 2;
        card.ShadowColor = Palette.Shadow;
        card.ShadowBlur = 24;
        card.ShadowOffsetY = 10;
        Layout.Label(canvas, "ScoreCaption", 0, captionY, 300, captionHeight, "YOUR XP", 22, Palette.Gold, FontWeight.Black);
        Text label = Layout.Label(canvas, "Score", 0, scoreY, ScoreWidth, scoreHeight, score, fontSize, Palette.Text, FontWeight.Black);
        label.ShadowColor = Palette.Shadow;
        return label;
    }

    /// <summary>The screen's calm background gradient.</summary>
    public static Image Background(GameObject canvas)
    {
        Image bg = Layout.CanvasPanel(canvas, "Background", CanvasOf(canvas), Palette.BackgroundTop, Palette.BackgroundBottom);
        return bg;
    }

    /// <summary>
    /// The canvas <paramref name="go"/> is laid out on: its runtime's, or the portrait canvas for a tree not
    /// in a running scene yet (a template, copied into one later; its panels fit the runtime's at their start).
    /// </summary>
    public static CanvasSize CanvasOf(GameObject go) => go.Scene?.Runtime?.Canvas ?? EngineSettings.Canvas;

    /// <summary>The text scale <paramref name="go"/> is laid out for: its runtime's applied one, or 1 outside a running scene.</summary>
    public static float TextScaleOf(GameObject go) => go.Scene?.Runtime?.AppliedTextScale ?? 1f;
}
