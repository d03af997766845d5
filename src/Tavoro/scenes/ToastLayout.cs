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

    /// <summary>
    /// Sizes a toast made by <see cref="Build"/> for <paramref name="width"/> at a text scale: the card grows
    /// as tall as its line, or holds two lines when one line of <paramref name="longest"/> units (at the
    /// laid-out size) would not fit.
    /// </summary>
    public static void Fit(GameToast toast, float width, float scale, float longest = 0f)
    {
        float line = UiScale.Box(Height - 12f, toast.Line.FontSize, scale);
        bool two = longest * UiScale.Factor(toast.Line.FontSize, scale) > width - 36f;
        float height = (two ? 2f * line : line) + 12f;
        var card = toast.Card.GetComponent<Image>()!;
        card.Size = new System.Numerics.Vector2(width, height);
        card.CornerRadius = MathF.Min(height, Height) / 2f;
        toast.Line.Size = new System.Numerics.Vector2(width - 36f, line);
        toast.Line.Transform.LocalPosition = new System.Numerics.Vector3(0f, two ? (line / 2f) + 1f : 1f, 0f);
        // The second line is made the first time it is needed and kept (hidden) afterwards.
        Text? second = toast.Card.Transform.Find("SecondLine")?.GameObject.GetComponent<Text>();
        if (two && second is null)
        {
            second = Layout.Label(toast.Card, "SecondLine", 0, 0, width - 36f, line, string.Empty, toast.Line.FontSize, toast.Line.Color, toast.Line.Weight);
            second.ShadowColor = toast.Line.ShadowColor;
        }

        if (second is not null)
        {
            second.GameObject.SetActive(two);
            second.Size = new System.Numerics.Vector2(width - 36f, line);
            second.Transform.LocalPosition = new System.Numerics.Vector3(0f, 1f - (line / 2f), 0f);
        }

        toast.SecondLine = two ? second : null;
        toast.ShowLines();
    }
}
