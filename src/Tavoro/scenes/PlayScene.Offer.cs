using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script;

namespace Tavoro.Scenes;

public static partial class PlayScene
{
    /// <summary>Where the offer's badge sits, under the click button and clear of it; the note of its result a little lower, under the hint.</summary>
    public const float OfferY = -318f;

    /// <summary>The width of the offer's badge.</summary>
    public const float OfferBadgeWidth = 400f;

    /// <summary>
    /// The multiplier offer: a gold badge under the click button, "x2" and a call to watch a video. Once the
    /// video has paid, a note in the badge's place says what the score became.
    /// </summary>
    private static partial void BuildOverlays(PlayParts parts)
    {
        TavoroOffer offer = parts.Scene.CreateObject(nameof(TavoroOffer)).AddComponent<TavoroOffer>();

        GameObject holder = Layout.Child(parts.Canvas, "Offer", 0, OfferY);
        // A soft gold halo that breathes while the offer shows.
        Image glow = Layout.Panel(holder, "Glow", 0, 0, 404, 104, Color.Transparent, radius: 52);
        glow.ShadowColor = new Color(0xFF, 0xB8, 0x4A, 0xFF);
        glow.ShadowBlur = 36f;
        glow.ShadowOffsetY = 0f;

        Button badge = Ui.Button(holder, "OfferBadge", 0, 0, OfferBadgeWidth, 100, string.Empty, Palette.Gold, new Color(0xFF, 0x9A, 0x3C), radius: 50);
        Image disc = Layout.Panel(badge.GameObject, "Multiplier", -142, 0, 78, 78, Palette.BackgroundTop, radius: 39);
        disc.Ellipse = true;
        Text multiplier = Layout.Label(disc.GameObject, "Caption", 0, 2, 70, 60, "x2", 36, Palette.Gold, FontWeight.Black);
        Text call = Layout.Label(badge.GameObject, "Call", 42, 15, 270, 34, "Watch a video", 27, Palette.BackgroundTop, FontWeight.Black);
        Text line = Layout.Label(badge.GameObject, "Hint", 42, -19, 270, 28, "and double your XP", 20, new Color(0x1B, 0x1F, 0x4B, 0xC0), FontWeight.Bold);

        Image track = Layout.Panel(holder, "TimerTrack", 0, -70, 300, 6, new Color(0xFF, 0xFF, 0xFF, 0x30), radius: 3);
        Image fill = Layout.Panel(holder, "TimerFill", 0, -70, 300, 6, Palette.Gold, radius: 3);

        OfferBadge view = holder.AddComponent<OfferBadge>();
        view.Glow = glow.GameObject;
        view.TimerFill = fill;
        view.TimerWidth = 300f;
        view.ShowingSeconds = TavoroOffer.ShowingSeconds;
        holder.SetActive(false);

        offer.OnAdLoaded.AddListener(view.Show);
        offer.OnAdClosed.AddListener(view.Hide);
        offer.OnAdFail.AddListener(view.Hide);
        badge.OnClick.AddListener(offer.Show);

        MultiplierReward reward = parts.Scene.CreateObject(nameof(MultiplierReward)).AddComponent<MultiplierReward>();
        reward.Offer = offer;
        reward.Toast = ToastLayout.Build(parts.Canvas, "MultiplierToast", 0, OfferY - 34, 400, fontSize: 30f);
        offer.RewardCaption = MultiplierReward.Caption;
        offer.OnAdRewarded.AddListener(reward.Pay);
        parts.Offer = new PlayLayout.OfferParts
        {
            Holder = holder,
            Glow = glow,
            Badge = badge,
            Disc = disc,
            Multiplier = multiplier,
            Call = call,
            Line = line,
            TimerTrack = track,
            TimerFill = fill,
            View = view,
            Toast = reward.Toast,
        };
    }
}
