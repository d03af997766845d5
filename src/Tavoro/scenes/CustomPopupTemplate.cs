using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script.UI;

namespace Tavoro.Scenes;

/// <summary>
/// The template "CustomPopup": a full-screen canvas of its own with a dimmed backdrop, and a card in the
/// middle with a spinner and one line of text. The menu shows it while the player signs in, so the
/// backdrop takes every touch except along the bottom of the screen, where the menu's sign-in button
/// stays bright and tappable.
/// </summary>
public static class CustomPopupTemplate
{
    public const float CardWidth = 400f;
    public const float CardHeight = 200f;

    /// <summary>The strip along the bottom left to the scene below: the sign-in button and a margin above it.</summary>
    public const float OpenBottom = 108f;

    public static GameObject Build()
    {
        GameObject root = Layout.CanvasRoot("CustomPopup");

        Image card = Ui.PopupCard(root, CardWidth, CardHeight, OpenBottom);

        Image accent = Layout.Panel(card.GameObject, "Accent", 0, (CardHeight / 2f) - 20, 96, 6, Palette.Accent, 3);
        accent.ShadowColor = Palette.AccentGlow;

        GameObject spinnerObject = Layout.Child(card.GameObject, "Spinner", 0, 28);
        Shape track = spinnerObject.AddComponent<Shape>();
        track.Kind = ShapeKind.Ring;
        track.Size = new System.Numerics.Vector2(56, 56);
        track.StrokeWidth = 7;
        track.Color = new Color(0xFF, 0xFF, 0xFF, 0x22);
        GameObject arcObject = Layout.Child(spinnerObject, "Arc");
        Shape arc = arcObject.AddComponent<Shape>();
        arc.Kind = ShapeKind.Ring;
        arc.Size = new System.Numerics.Vector2(56, 56);
        arc.StrokeWidth = 7;
        arc.SweepDegrees = 100;
        arc.Color = Palette.Gold;
        arcObject.AddComponent<SimpleLoop>();

        Text text = Layout.Label(card.GameObject, "Text", 0, -44, CardWidth - 48, 50, string.Empty, 30, Palette.Text, FontWeight.Bold);

        CustomPopup popup = root.AddComponent<CustomPopup>();
        popup.TextUi = text;
        root.AddComponent<BasePopupDestroyer>();
        root.AddComponent<LoadingPopupLayout>();
        return root;
    }
}
