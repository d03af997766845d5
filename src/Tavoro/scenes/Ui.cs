using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script;

namespace Tavoro.Scenes;

/// <summary>Small helpers that lay out objects the way an editor would: canvas, panels, labels, buttons.</summary>
public static class Ui
{
    /// <summary>How tall the fading lower edge of a backdrop that leaves the bottom of the screen open is.</summary>
    public const float BackdropFade = 48f;

    /// <summary>A full-screen canvas object; its children are laid out in canvas units from its centre, y up.</summary>
    public static GameObject Canvas(Scene scene, string name = "Canvas") => Layout.CanvasRoot(scene, name);

    /// <summary>A detached canvas root for a template.</summary>
    public static GameObject CanvasRoot(string name) => Layout.CanvasRoot(name);

    public static GameObject Child(GameObject parent, string name, float x = 0, float y = 0) => Layout.Child(parent, name, x, y);

    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h, Color color, float radius = 0, Color? bottom = null)
        => Layout.Panel(parent, name, x, y, w, h, color, radius, bottom);

    /// <summary>A label in the game's default bold weight.</summary>
    public static Text Label(GameObject parent, string name, float x, float y, float w, float h, string text, float size, Color color, FontWeight weight = FontWeight.Bold, TextAlign align = TextAlign.Center)
        => Layout.Label(parent, name, x, y, w, h, text, size, color, weight, align);

    /// <summary>A rounded button with a caption; returns the button (its image is the target graphic).</summary>
    public static T Button<T>(GameObject parent, string name, float x, float y, float w, float h, string caption, Color color, Color? bottom = null, float fontSize = 28f, float? radius = null)
        where T : Button, new()
    {
        GameObject go = Child(parent, name, x, y);
        Image img = go.AddComponent<Image>();
        img.Size = new Vector2(w, h);
        img.Color = color;
        img.GradientBottom = bottom;
        img.CornerRadius = radius ?? (h / 2f);
        img.ShadowColor = Palette.Shadow;
        img.ShadowBlur = 10f;
        img.ShadowOffsetY = 5f;
        T button = go.AddComponent<T>();
        button.TargetGraphic = img;
        if (caption.Length > 0)
        {
            Label(go, "Caption", 0, 0, w - 24, h, caption, fontSize, Palette.Text);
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
        float top = EngineSettings.CanvasHeight / 2f;
        float edge = -top + openBottom;
        float fade = openBottom > 0 ? BackdropFade : 0f;
        Image backdrop = Panel(root, "Backdrop", 0, (top + edge + fade) / 2f, EngineSettings.CanvasWidth, top - edge - fade, Palette.Backdrop);
        backdrop.RaycastTarget = true;
        if (fade > 0)
        {
            Image faded = Panel(root, "BackdropFade", 0, edge + (fade / 2f), EngineSettings.CanvasWidth, fade, Palette.Backdrop, 0, Palette.Backdrop.WithAlpha(0));
            faded.RaycastTarget = true;
        }

        Image card = Panel(root, "Card", 0, 0, width, height, Palette.Card, 32, Palette.SecondaryDark);
        card.BorderColor = Palette.CardBorder;
        card.BorderWidth = 2;
        card.ShadowColor = Palette.Shadow;
        card.ShadowBlur = 30;
        card.ShadowOffsetY = 12;
        return card;
    }

    /// <summary>The screen's calm background gradient.</summary>
    public static Image Background(GameObject canvas)
    {
        Image bg = Panel(canvas, "Background", 0, 0, EngineSettings.CanvasWidth, EngineSettings.CanvasHeight, Palette.BackgroundTop, 0, Palette.BackgroundBottom);
        return bg;
    }
}
