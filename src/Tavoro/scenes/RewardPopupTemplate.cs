using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script;

namespace Tavoro.Scenes;

/// <summary>
/// The template "DefualtPopUp": a full-screen canvas of its own with a dimmed backdrop that takes every
/// touch, and a card with a video badge, the reward line, the watch button and a close button. While
/// no video is ready the watch button is hidden and a small "finding a video" line shows in its place.
/// Above the card, a note says what each reward gave.
/// </summary>
public static class RewardPopupTemplate
{
    public const string Name = "DefualtPopUp";
    public const float CardWidth = 440f;
    public const float CardHeight = 470f;

    public static GameObject Build()
    {
        GameObject root = Layout.CanvasRoot(Name);

        Image card = Ui.PopupCard(root, CardWidth, CardHeight);
        GameObject c = card.GameObject;

        Image accent = Layout.Panel(c, "Accent", 0, (CardHeight / 2f) - 20, 96, 6, Palette.Gold, 3);
        accent.ShadowColor = Palette.AccentGlow;

        // A round badge with a play sign: this popup is about a video.
        Image halo = Layout.Panel(c, "Halo", 0, 118, 132, 132, new Color(0xFF, 0xC8, 0x57, 0x30));
        halo.Ellipse = true;
        Image disc = Layout.Panel(c, "Badge", 0, 118, 104, 104, Palette.Gold, 0, new Color(0xFF, 0x9A, 0x3C));
        disc.Ellipse = true;
        disc.ShadowColor = Palette.Shadow;
        GameObject play = Layout.Child(disc.GameObject, "Play", 5, 0);
        play.Transform.LocalRotation = -90f;
        Shape triangle = play.AddComponent<Shape>();
        triangle.Kind = ShapeKind.Triangle;
        triangle.Size = new Vector2(44, 40);
        triangle.Color = Palette.BackgroundTop;

        Layout.Label(c, "Title", 0, 24, CardWidth - 60, 52, "FREE XP", 40, Palette.Text, FontWeight.Black);
        Layout.Label(c, "RewardLine", 0, -26, CardWidth - 60, 34, "Watch a short video to earn free XP", 22, Palette.TextDim, FontWeight.Bold);

        // Shown while no video is ready; the watch button, when there, covers it.
        GameObject waiting = Layout.Child(c, "Waiting", 0, -112);
        Shape ring = Layout.Child(waiting, "Spinner", -112, 0).AddComponent<Shape>();
        ring.Kind = ShapeKind.Ring;
        ring.Size = new Vector2(30, 30);
        ring.StrokeWidth = 5;
        ring.SweepDegrees = 100;
        ring.Color = Palette.Gold;
        ring.GameObject.AddComponent<SimpleLoop>();
        Text caption = Layout.Label(waiting, "Caption", 18, 0, 220, 34, VideoWaitLine.Searching, 22, Palette.TextDim, FontWeight.Bold);

        Button ads = Ui.Button(c, "Ads", 0, -112, 320, 88, "WATCH VIDEO", Palette.Accent, Palette.AccentDark, fontSize: 30);
        ads.GameObject.SetActive(false);
        VideoWaitLine wait = waiting.AddComponent<VideoWaitLine>();
        wait.Ads = ads;
        wait.Caption = caption;
        wait.Spinner = ring.GameObject;

        Layout.Label(c, "Footnote", 0, -190, CardWidth - 60, 28, "The XP is added as soon as the video ends", 17, new Color(0xA9, 0xAE, 0xD9, 0xB0), FontWeight.Regular);

        Button close = Ui.Button(c, "Close", (CardWidth / 2f) - 16, (CardHeight / 2f) - 16, 64, 64, "\u00D7", Palette.Secondary, Palette.SecondaryDark, fontSize: 40);
        ((Image)close.TargetGraphic!).BorderColor = Palette.CardBorder;
        ((Image)close.TargetGraphic!).BorderWidth = 2;
        close.IsCancel = true;
        InputHint.NameBack(close);

        // What a reward gave, on the card over its badge once the video has gone (above the card it would
        // cover the menu's title and tagline).
        GameToast toast = ToastLayout.Build(root, "RewardToast", 0, 118, 260, fontSize: 32f);

        DefualtPopupFactory popup = root.AddComponent<DefualtPopupFactory>();
        popup.Ads = ads;
        popup.RewardToast = toast;
        root.AddComponent<BasePopupDestroyer>().CloseButton = close;
        root.AddComponent<RewardPopupLayout>();
        return root;
    }
}
