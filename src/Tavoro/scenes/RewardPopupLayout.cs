using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>
/// Keeps the reward popup (<see cref="RewardPopupTemplate"/>) laid out for its runtime's canvas and text
/// scale: the card widens for grown text (as far as the canvas allows), the line under the title and the
/// footnote take a second line when one no longer holds them, the watch button and the waiting line grow,
/// and the gaps shrink (then the badge gives way) so the card stays on the canvas. At 100 % on the portrait
/// canvas it is the card as laid out. It lays out at its start step and again at each
/// <see cref="Runtime.LayoutChanged"/> while it lives, naming only its own tree, so each copy of the
/// template follows on its own.
/// </summary>
public sealed class RewardPopupLayout : Component
{
    private Runtime? _runtime;

    protected override void Start()
    {
        _runtime = Runtime;
        _runtime.LayoutChanged += Arrange;
        Arrange();
    }

    private void Arrange()
    {
        if (IsDestroyed || _runtime is null || Transform.Find("Card")?.GameObject is not { } c)
        {
            return;
        }

        float scale = _runtime.AppliedTextScale;
        CanvasSize canvas = _runtime.Canvas;
        FontSet fonts = FontSet.For(_runtime.Resources.AssetsRoot);
        float T(float size) => UiScale.TextSize(size, scale);
        float G(float size) => T(size) - size;

        Text title = Label(c, "Title");
        Text reward = Label(c, "RewardLine");
        Text footnote = Label(c, "Footnote");
        Text reward2 = Second(c, reward, "RewardLine2");
        Text footnote2 = Second(c, footnote, "FootnoteLine2");
        string rewardText = reward.Content.Length > 0 ? reward.Content : reward2.Content;
        string footText = footnote.Content.Length > 0 ? footnote.Content : footnote2.Content;

        // As wide as the longest line needs, between the card's own width and the canvas's less a margin.
        float maxWidth = MathF.Min(canvas.Width - 40, 880);
        float rewardWidth = TextMeasure.Width(fonts, rewardText, T(22), FontWeight.Bold);
        float footWidth = TextMeasure.Width(fonts, footText, T(17), FontWeight.Regular);
        // At 100 % the card is as laid out, each line in one.
        bool asLaidOut = scale == 1f;
        float width = asLaidOut
            ? MathF.Min(RewardPopupTemplate.CardWidth, canvas.Width - 20)
            : Math.Clamp(MathF.Max(rewardWidth, footWidth) + 70, RewardPopupTemplate.CardWidth, MathF.Max(RewardPopupTemplate.CardWidth, maxWidth));
        float room = width - 60;
        IReadOnlyList<string> rewardLines = asLaidOut || rewardWidth + 6 <= room ? [rewardText] : TextMeasure.Wrap(fonts, rewardText, room - 6, T(22), FontWeight.Bold, 2);
        IReadOnlyList<string> footLines = asLaidOut || footWidth + 6 <= room ? [footText] : TextMeasure.Wrap(fonts, footText, room - 6, T(17), FontWeight.Regular, 2);

        float badge = 132f;
        float titleHeight = 52 + G(40);
        float rewardLine = 34 + G(22);
        float rewardHeight = rewardLine * rewardLines.Count;
        float adsHeight = 88 + G(30);
        float footLine = 28 + G(17);
        float footHeight = footLine * footLines.Count;

        // The card's own gaps (at 100 %): over the badge, under it, under the title, the line, the button, the footnote.
        float[] gaps = [51, 2, 7, 25, 20, 31];
        float fixedHeight = titleHeight + rewardHeight + adsHeight + footHeight;
        float limit = canvas.Height - 40;
        bool withBadge = fixedHeight + badge + (gaps.Sum() * 0.5f) <= limit;
        float content = fixedHeight + (withBadge ? badge : 0f);
        float squeeze = Math.Clamp((limit - content) / gaps.Sum(), withBadge ? 0.5f : 0.3f, 1f);
        float height = content + (gaps.Sum() * squeeze);
        float top = height / 2f;

        c.GetComponent<Image>()!.Size = new Vector2(width, height);
        Move(c, "Accent", 0, top - 20);
        float y = top - (gaps[0] * squeeze);
        Transform? halo = c.Transform.Find("Halo");
        Transform? disc = c.Transform.Find("Badge");
        halo?.GameObject.SetActive(withBadge);
        disc?.GameObject.SetActive(withBadge);
        float badgeY = y - (badge / 2f);
        if (withBadge)
        {
            Move(c, "Halo", 0, badgeY);
            Move(c, "Badge", 0, badgeY);
            y -= badge + (gaps[1] * squeeze);
        }

        Place(title, 0, y - (titleHeight / 2f), room, titleHeight);
        y -= titleHeight + (gaps[2] * squeeze);
        Lines(reward, reward2, rewardLines, y, room, rewardLine);
        y -= rewardHeight + (gaps[3] * squeeze);

        // The watch button and the waiting line in its place.
        float adsY = y - (adsHeight / 2f);
        if (c.Transform.Find("Ads")?.GameObject.GetComponent<Button>() is { } ads && ads.TargetGraphic is Image face)
        {
            float adsWidth = MathF.Min(room, MathF.Max(320, TextMeasure.Width(fonts, "WATCH VIDEO", T(30), FontWeight.Bold) + 60));
            face.Size = new Vector2(adsWidth, adsHeight);
            ads.Transform.LocalPosition = new Vector3(0, adsY, 0);
            if (ads.Transform.Find("Caption")?.GameObject.GetComponent<Text>() is { } caption)
            {
                caption.Size = new Vector2(adsWidth - 24, adsHeight);
            }
        }

        if (c.Transform.Find("Waiting") is { } waiting)
        {
            waiting.LocalPosition = new Vector3(0, adsY, 0);
            float waitWidth = MathF.Min(room - 60, MathF.Max(220, MathF.Max(
                TextMeasure.Width(fonts, VideoWaitLine.Searching, T(22), FontWeight.Bold),
                TextMeasure.Width(fonts, VideoWaitLine.NoVideo, T(22), FontWeight.Bold)) + 10));
            if (waiting.Find("Caption")?.GameObject.GetComponent<Text>() is { } line)
            {
                Place(line, 18, 0, waitWidth, 34 + G(22));
            }

            if (waiting.Find("Spinner") is { } spinner)
            {
                spinner.LocalPosition = new Vector3(18 - (waitWidth / 2f) - 20, 0, 0);
            }
        }

        y -= adsHeight + (gaps[4] * squeeze);
        Lines(footnote, footnote2, footLines, y, room, footLine);

        Move(c, "Close", (width / 2f) - 16, top - 16);

        // The note of what a reward gave sits over the badge, or over the title without it.
        if (Transform.Find("RewardToast") is { } toast)
        {
            toast.LocalPosition = new Vector3(0, withBadge ? badgeY : title.Transform.LocalPosition.Y, 0);
        }
    }

    private static Text Label(GameObject card, string name) => card.Transform.Find(name)!.GameObject.GetComponent<Text>()!;

    /// <summary>The second line under <paramref name="first"/>, made once in its look (empty until a line needs it).</summary>
    private static Text Second(GameObject card, Text first, string name)
    {
        if (card.Transform.Find(name)?.GameObject.GetComponent<Text>() is { } made)
        {
            return made;
        }

        Text second = Layout.Label(card, name, 0, 0, first.Size.X, first.Size.Y, string.Empty, first.FontSize, first.Color, first.Weight);
        second.GameObject.SetActive(false);
        return second;
    }

    /// <summary>One or two lines, top down from <paramref name="top"/>: the text in one label, or cut between the two.</summary>
    private static void Lines(Text first, Text second, IReadOnlyList<string> lines, float top, float width, float line)
    {
        first.Content = lines[0];
        Place(first, 0, top - (line / 2f), width, line);
        bool two = lines.Count > 1;
        second.GameObject.SetActive(two);
        second.Content = two ? lines[1] : string.Empty;
        Place(second, 0, top - line - (line / 2f), width, line);
    }

    private static void Place(Text text, float x, float y, float w, float h)
    {
        text.Transform.LocalPosition = new Vector3(x, y, 0);
        text.Size = new Vector2(w, h);
    }

    private static void Move(GameObject card, string name, float x, float y)
    {
        if (card.Transform.Find(name) is { } t)
        {
            t.LocalPosition = new Vector3(x, y, 0);
        }
    }

    protected override void OnDestroy()
    {
        if (_runtime is not null)
        {
            _runtime.LayoutChanged -= Arrange;
            _runtime = null;
        }
    }

    protected override void OnCopied() => _runtime = null;
}
