using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script;

namespace Tavoro.Scenes;

/// <summary>The game's short notes (<see cref="GameToast"/>): a dark pill with a gold edge and one line of large text.</summary>
public static class ToastLayout
{
    public const float Height = 60f;

    private static readonly Color Fill = new(0x14, 0x17, 0x3A, 0xEE);

    /// <summary>A toast centred at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="parent"/>, hidden until it is shown.</summary>
    public static GameToast Build(GameObject parent, string name, float x, float y, float width, Color? ink = null, float fontSize = 28f)
    {
        GameObject holder = Layout.Child(parent, name, x, y);
        GameToast toast = holder.AddComponent<GameToast>();

        Image card = Layout.Panel(holder, "Card", 0, 0, width, Height, Fill, Height / 2f);
        card.BorderColor = Palette.Gold;
        card.BorderWidth = 2f;
        card.ShadowColor = new Color(0xFF, 0xB8, 0x4A, 0x70);
        card.ShadowBlur = 26f;
        card.ShadowOffsetY = 0f;
        Text line = Layout.Label(card.GameObject, "Line", 0, 1, width - 36, Height - 12, string.Empty, fontSize, ink ?? Palette.Gold, FontWeight.Black);
        line.ShadowColor = Palette.Shadow;

        toast.Card = card.GameObject;
        toast.Line = line;
        card.GameObject.SetActive(false);
        return toast;
    }

    /// <summary>Sizes a toast made by <see cref="Build"/> for <paramref name="width"/> at a text scale: the card grows as tall as its line.</summary>
    public static void Fit(GameToast toast, float width, float scale)
    {
        float height = PlayLayout.Box(Height, toast.Line.FontSize, scale);
        var card = toast.Card.GetComponent<Image>()!;
        card.Size = new System.Numerics.Vector2(width, height);
        card.CornerRadius = height / 2f;
        toast.Line.Size = new System.Numerics.Vector2(width - 36f, height - 12f);
    }
}
