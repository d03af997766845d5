/*
 * Places the parts of an already built "profile gone" card, working from the canvas size and text
 * scale alone, so it can run again at each layout change. Arrange picks the lines to show, adds up
 * the heights they and the buttons need to get the card's height, and then moves the children,
 * with positions measured from the card's centre. The lines hang from the top edge and the buttons
 * stand on the bottom edge. Size and Move are its helpers for a button with its caption and for a
 * child found by name.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>
/// Lays the "profile gone" card (<see cref="ProfileAgainCard"/>) out for the canvas and the text scale: at
/// 100 % on the portrait canvas its lines as written; otherwise the card as wide as the canvas allows and
/// its words broken anew into lines that hold them at the grown size, the buttons grown to their captions
/// (side by side on a landscape canvas), the gaps giving way so the card stays on the canvas.
/// </summary>
internal static class ProfileAgainLayout
{
    private const float CardWidth = 480;
    private const float CardHeight = 600;

    public static void Arrange(GameObject card, ProfileAgainScreen screen, string[] written, string[] paragraphs, CanvasSize canvas, float scale, FontSet fonts)
    {
        float T(float size) => UiScale.TextSize(size, scale);
        // What the text gains over its 100 % size; added to a box's fixed height, it lets the box
        // grow by as much as its text and leaves it unchanged when nothing is scaled.
        float G(float size) => T(size) - size;
        bool landscape = canvas.Width > canvas.Height;
        bool asWritten = scale == 1f && !landscape;

        // A portrait canvas 540 wide gives min(500, 500) = 500; a landscape one 960 wide gives
        // min(900, 880) = 880.
        float width = asWritten ? CardWidth : landscape ? MathF.Min(canvas.Width - 60, 880) : MathF.Min(canvas.Width - 40, 500);
        float room = width - 60;

        // The lines: as written, or each paragraph broken anew (a blank line before the third).
        var lines = new List<(string Text, bool Strong)>();
        if (asWritten)
        {
            for (int i = 0; i < written.Length; i++)
            {
                lines.Add((written[i], i < 2));
            }
        }
        else
        {
            for (int p = 0; p < paragraphs.Length; p++)
            {
                bool strong = p < 2;
                // The blank line is left out on a landscape canvas, where height is scarce.
                if (p == 2 && !landscape)
                {
                    lines.Add((string.Empty, false));
                }

                // Wrapped 8 narrower than the label, so a line that just fits does not touch the
                // label's edges.
                foreach (string line in TextMeasure.Wrap(fonts, paragraphs[p], room - 8, T(20), strong ? FontWeight.Bold : FontWeight.Regular))
                {
                    lines.Add((line, strong));
                }
            }
        }

        float title = T(38);
        float topBlock = asWritten ? 0f : (landscape ? 28 + (title * 1.2f) + 8 : 110 + G(38));
        float lineStep = asWritten ? 32 : T(20) * 1.22f;
        float messageHeight = 28 + G(18);
        float makeHeight = 70 + G(28);
        float notNowHeight = 54 + G(20);
        // Measured with the Working caption, not MAKE IT AGAIN, so the button already has room
        // when its caption changes to that; never under 300 unless the card's room is smaller.
        float makeWidth = MathF.Min(room, MathF.Max(300, TextMeasure.Width(fonts, ProfileAgainScreen.Working, T(28), FontWeight.Black) + 50));
        float notNowWidth = MathF.Min(room, MathF.Max(200, TextMeasure.Width(fonts, "NOT NOW", T(20), FontWeight.Bold) + 50));
        bool sideBySide = landscape && makeWidth + notNowWidth + 20 <= room;
        float buttons = sideBySide ? makeHeight : makeHeight + 8 + notNowHeight;
        // The sum of the blocks from top to bottom with their gaps, capped 20 short of the canvas
        // at either end. Since lines are placed from the top and buttons from the bottom, a cap
        // takes its height from between the two.
        float height = asWritten ? CardHeight : MathF.Min(canvas.Height - 40, topBlock + (lines.Count * lineStep) + 8 + messageHeight + 12 + buttons + 24);
        float top = height / 2f;
        float bottom = -top;

        var face = card.GetComponent<Image>()!;
        face.Size = new Vector2(width, height);
        Move(card, "Accent", 0, top - (landscape ? 14 : 20));
        if (card.Transform.Find("Title")?.GameObject.GetComponent<Text>() is { } heading)
        {
            heading.Size = new Vector2(asWritten ? width - 60 : width - 140, 50 + G(38));
            if (!asWritten)
            {
                // Display text: grown only as far as the card's width holds it.
                float at38 = TextMeasure.Width(fonts, heading.Content, 38, FontWeight.Black);
                // Width is taken to grow in step with size: a heading 400 wide at 38 on a card 500
                // wide may be drawn at 38 * 350 / 400 = 33.25. The floor of 1 keeps an empty
                // heading from dividing by zero.
                float drawn = MathF.Min(title, 38 * (width - 150) / MathF.Max(1, at38));
                // FontSize is the size before scaling, so the wanted drawn size is turned back: a
                // size that stays at BodyLimit or above loses the fixed amount (scale - 1) *
                // BodyLimit, a smaller one is divided by the scale.
                heading.FontSize = drawn >= title ? 38 : drawn - ((scale - 1f) * UiScale.BodyLimit) >= UiScale.BodyLimit ? drawn - ((scale - 1f) * UiScale.BodyLimit) : drawn / scale;
            }
            heading.Transform.LocalPosition = new Vector3(0, asWritten ? top - 66 : landscape ? top - 28 - (title * 0.6f) : top - 66 - (G(38) / 2f), 0);
        }

        Move(card, "Close", (width / 2f) - 16, top - 16);

        // Each line in its label; the spare ones hidden.
        float y = asWritten ? 170 : top - topBlock - (lineStep / 2f);
        // Ends at the first number without a label, so the labels must be numbered without gaps;
        // labels past the last line are hidden, not removed, and come back when a later layout
        // needs them.
        for (int i = 0; ; i++)
        {
            if (card.Transform.Find("Line" + i)?.GameObject.GetComponent<Text>() is not { } label)
            {
                break;
            }

            bool shown = i < lines.Count;
            label.GameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            (string text, bool strong) = lines[i];
            label.Content = text;
            // Weight and colour are set anew each time, because rewrapping can give the same label
            // a strong line in one layout and a dim one in the next.
            label.Weight = strong ? FontWeight.Bold : FontWeight.Regular;
            label.Color = strong ? Palette.Text : Palette.TextDim;
            label.Size = new Vector2(room, asWritten ? 30 : lineStep);
            label.Transform.LocalPosition = new Vector3(0, y - (i * lineStep), 0);
        }

        float linesBottom = y - ((lines.Count - 1) * lineStep) - (lineStep / 2f);
        screen.Message.Size = new Vector2(room, messageHeight);
        screen.Message.Transform.LocalPosition = new Vector3(0, asWritten ? -96 : linesBottom - 8 - (messageHeight / 2f), 0);

        if (!asWritten)
        {
            Size(screen.MakeAgain, makeWidth, makeHeight);
            Size(screen.NotNow, notNowWidth, notNowHeight);
        }

        if (asWritten)
        {
            // With the height at 600 the bottom is -300, so this gives -166, the place the button
            // was built at.
            screen.MakeAgain.Transform.LocalPosition = new Vector3(0, bottom + 134, 0);
            screen.NotNow.Transform.LocalPosition = new Vector3(0, bottom + 58, 0);
        }
        else if (sideBySide)
        {
            float rowY = bottom + 24 + (makeHeight / 2f);
            // The two buttons sit against opposite ends of the room, NOT NOW on the left, with at
            // least the 20 between them that sideBySide checked for.
            screen.NotNow.Transform.LocalPosition = new Vector3(-(room / 2f) + (notNowWidth / 2f), rowY, 0);
            screen.MakeAgain.Transform.LocalPosition = new Vector3((room / 2f) - (makeWidth / 2f), rowY, 0);
        }
        else
        {
            screen.NotNow.Transform.LocalPosition = new Vector3(0, bottom + 24 + (notNowHeight / 2f), 0);
            screen.MakeAgain.Transform.LocalPosition = new Vector3(0, bottom + 24 + notNowHeight + 8 + (makeHeight / 2f), 0);
        }
    }

    private static void Size(Button button, float w, float h)
    {
        // A button without an image face, or without a child named "Caption", keeps that part as
        // it is.
        if (button.TargetGraphic is Image face)
        {
            face.Size = new Vector2(w, h);
        }

        if (button.Transform.Find("Caption")?.GameObject.GetComponent<Text>() is { } caption)
        {
            caption.Size = new Vector2(w - 24, h - 10);
        }
    }

    private static void Move(GameObject card, string name, float x, float y)
    {
        if (card.Transform.Find(name) is { } t)
        {
            t.LocalPosition = new Vector3(x, y, 0);
        }
    }
}
