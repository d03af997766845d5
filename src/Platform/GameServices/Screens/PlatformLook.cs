using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.GameServices.Screens;

/// <summary>
/// The local game-services platform's own look, shared by its sign-in, achievements and leaderboards
/// screens and its toast: white cards on a dimmed backdrop, dark ink, one blue accent. Objects are laid
/// out in canvas units from the centre, y up, like the game's scenes.
/// </summary>
internal static class PlatformLook
{
    public static readonly Color BackdropColor = new(0x06, 0x08, 0x16, 0xC0);
    public static readonly Color Card = new(0xFF, 0xFF, 0xFF);
    public static readonly Color CardBottom = new(0xEE, 0xF1, 0xF8);
    public static readonly Color Ink = new(0x1C, 0x21, 0x33);
    public static readonly Color InkDim = new(0x66, 0x6E, 0x8A);
    public static readonly Color Accent = new(0x1A, 0x73, 0xE8);
    public static readonly Color AccentDark = new(0x12, 0x58, 0xB8);
    public static readonly Color AccentSoft = new(0xDB, 0xE8, 0xFD);
    public static readonly Color Row = new(0xF1, 0xF3, 0xF9);
    public static readonly Color Neutral = new(0xE3, 0xE6, 0xEF);
    public static readonly Color NeutralDark = new(0xCF, 0xD4, 0xE2);
    public static readonly Color Success = new(0x1E, 0x8E, 0x5A);
    public static readonly Color Error = new(0xC5, 0x22, 0x1F);
    public static readonly Color Gold = new(0xF9, 0xAB, 0x00);
    public static readonly Color GoldDark = new(0xE3, 0x7A, 0x00);
    public static readonly Color Shadow = new(0x00, 0x00, 0x00, 0x55);

    /// <summary>A root object in the runtime's persistent scene, drawn and hit above the game's scene.</summary>
    public static GameObject Root(Runtime runtime, string name)
    {
        GameObject root = runtime.PersistentScene.CreateObject(name);
        root.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
        return root;
    }

    public static GameObject Child(GameObject parent, string name, float x = 0, float y = 0) => Layout.Child(parent, name, x, y);

    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h, Color color, float radius = 0, Color? bottom = null)
        => Layout.Panel(parent, name, x, y, w, h, color, radius, bottom);

    public static Text Label(GameObject parent, string name, float x, float y, float w, float h, string text, float size, Color color, FontWeight weight = FontWeight.Regular, TextAlign align = TextAlign.Center)
        => Layout.Label(parent, name, x, y, w, h, text, size, color, weight, align);

    /// <summary>A full-screen dim layer that takes every touch, so nothing beneath it is reached.</summary>
    public static Image Backdrop(GameObject parent)
    {
        Image dim = Layout.Cover(parent, "Backdrop", BackdropColor);
        dim.RaycastTarget = true;
        return dim;
    }

    public static Image CardPanel(GameObject parent, float x, float y, float w, float h)
    {
        Image card = Panel(parent, "Card", x, y, w, h, Card, 28f, CardBottom);
        card.ShadowColor = Shadow;
        card.ShadowBlur = 30f;
        card.ShadowOffsetY = 10f;
        card.RaycastTarget = true;
        return card;
    }

    /// <summary>A rounded button: filled (primary) in the accent colour, or light (secondary) with dark ink.</summary>
    public static Button Button(GameObject parent, string name, float x, float y, float w, float h, string caption, bool primary, Action onClick, float fontSize = 22f)
    {
        GameObject go = Child(parent, name, x, y);
        Image img = go.AddComponent<Image>();
        img.Size = new Vector2(w, h);
        img.Color = primary ? Accent : Neutral;
        img.GradientBottom = primary ? AccentDark : NeutralDark;
        img.CornerRadius = h / 2f;
        img.ShadowColor = new Color(0, 0, 0, 0x30);
        img.ShadowBlur = 8f;
        img.ShadowOffsetY = 3f;
        img.BorderColor = PlatformColors.ControlEdge;
        img.BorderWidth = 2f;
        Button button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        Label(go, "Caption", 0, 0, w - 24, h, caption, fontSize, primary ? Color.White : Ink, FontWeight.Bold);
        return button;
    }

    /// <summary>
    /// Gives a button made by <see cref="Button"/> another size (its caption's box and its round ends
    /// follow), and puts it at (<paramref name="x"/>, <paramref name="y"/>).
    /// </summary>
    public static void Place(Button button, float x, float y, float w, float h)
    {
        button.Transform.LocalPosition = new Vector3(x, y, 0);
        if (button.TargetGraphic is Image img)
        {
            img.Size = new Vector2(w, h);
            img.CornerRadius = h / 2f;
        }

        if (button.Transform.Find("Caption")?.GameObject.GetComponent<Text>() is { } caption)
        {
            caption.Size = new Vector2(w - 24, h);
        }
    }

    /// <summary>Gives a graphic another size and puts its object at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void Place(Graphic graphic, float x, float y, float w, float h)
    {
        graphic.Transform.LocalPosition = new Vector3(x, y, 0);
        graphic.Size = new Vector2(w, h);
    }

    /// <summary>
    /// A player's name isolated in its own direction and followed by <paramref name="suffix"/> (" (you)"),
    /// the name shortened with an ellipsis so that the whole fits <paramref name="width"/>: the suffix is
    /// always shown whole.
    /// </summary>
    public static string WithSuffix(Room room, string name, string suffix, float width, float fontSize, FontWeight weight)
    {
        string whole = Text.Isolate(name) + suffix;
        if (room.TextWidth(whole, fontSize, weight) <= width)
        {
            return whole;
        }

        return room.Ellipsize(Text.Isolate(name), width - room.TextWidth(suffix, fontSize, weight), fontSize, weight) + suffix;
    }

    /// <summary>
    /// Lays out a pager's row (Previous, the page's number, Next) across <paramref name="width"/> at
    /// <paramref name="y"/>: the buttons say "‹ Previous" and "Next ›" where the row holds them with the
    /// number between, and only the arrows where it does not.
    /// </summary>
    public static void PlacePager(Room room, Button previous, Text number, Button next, float y, float width, float height)
    {
        float numberW = room.TextWidth("00 of 00", 17, FontWeight.Bold) + 8f;
        float wordsW = room.GrowWidth(150, "‹ Previous", 18, FontWeight.Bold);
        bool words = (2 * wordsW) + numberW + 16f <= width;
        float w = words ? wordsW : MathF.Min(wordsW, room.Grow(64, 18));
        SetCaption(previous, words ? "‹ Previous" : "‹");
        SetCaption(next, words ? "Next ›" : "›");
        Place(previous, (-width / 2f) + (w / 2f), y, w, height);
        Place(next, (width / 2f) - (w / 2f), y, w, height);
        Place(number, 0, y, width - (2 * w) - 8f, room.Grow(28, 17));
    }

    private static void SetCaption(Button button, string caption)
    {
        if (button.Transform.Find("Caption")?.GameObject.GetComponent<Text>() is { } text)
        {
            text.Content = caption;
        }
    }

    /// <summary>How wide a button's caption must be to hold <paramref name="caption"/> at its drawn size, with the button's ends.</summary>
    public static float ButtonWidth(Room room, string caption, float fontSize, float least) =>
        MathF.Max(least, room.TextWidth(caption, fontSize, FontWeight.Bold) + 40f);

    /// <summary>Makes <paramref name="button"/> the screen's way back: Escape and a controller's B press it, and its caption names B while a controller is in use.</summary>
    public static Button Back(Button button)
    {
        button.IsCancel = true;
        InputHint.NameBack(button);
        return button;
    }

    /// <summary>The gold medal of an unlocked achievement, or a grey one with a lock ring when locked.</summary>
    public static void Medal(GameObject parent, float x, float y, float size, bool unlocked)
    {
        Image disc = Panel(parent, "Medal", x, y, size, size, unlocked ? Gold : Neutral, 0, unlocked ? GoldDark : NeutralDark);
        disc.Ellipse = true;
        GameObject go = Child(disc.GameObject, "Mark");
        Shape mark = go.AddComponent<Shape>();
        if (unlocked)
        {
            mark.Kind = ShapeKind.Star;
            mark.Size = new Vector2(size * 0.6f, size * 0.6f);
            mark.Color = Color.White;
        }
        else
        {
            mark.Kind = ShapeKind.Ring;
            mark.Size = new Vector2(size * 0.42f, size * 0.42f);
            mark.StrokeWidth = size * 0.08f;
            mark.Color = InkDim;
        }
    }
}
