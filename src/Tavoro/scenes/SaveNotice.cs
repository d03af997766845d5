/*
 * Builds the card that tells the player saving has failed, and returns the SaveProblemNotice that
 * runs it. The card hangs on an object in the runtime's persistent scene, so it outlives a change
 * of scene. Build only makes the parts and hands them over; the message stays empty until it is
 * given a text.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script;

namespace Tavoro.Scenes;

/// <summary>The save-trouble card: above every scene, at the bottom of the screen, clear of the click button.</summary>
public static class SaveNotice
{
    /// <summary>
    /// Shared by the panel built here and the notice, so both agree on where the card rests.
    /// </summary>
    public const float RestY = -400f;
    public const string Detail = "Everything is kept and saved as soon as the disk allows.";

    /// <summary>The line under the store's sentence while saves wait in memory only.</summary>
    public const string HeldDetail = "Until saving works again, closing the game loses what you play.";

    public static SaveProblemNotice Build(Runtime runtime)
    {
        GameObject root = runtime.PersistentScene.CreateObject(SaveProblemNotice.ObjectName);
        // The root is a plain object, not one from Layout.CanvasRoot, so it takes the canvas scale
        // itself.
        root.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
        SaveProblemNotice notice = root.AddComponent<SaveProblemNotice>();

        Image card = Layout.Panel(root, "Card", 0, RestY, 500, 100, Palette.Card, 26, Palette.SecondaryDark);
        card.BorderColor = Palette.Accent;
        card.BorderWidth = 2;
        card.ShadowColor = Palette.Shadow;
        card.ShadowBlur = 24;
        card.ShadowOffsetY = 8;

        Image badge = Layout.Panel(card.GameObject, "Badge", -200, 0, 52, 52, Palette.Gold);
        badge.Ellipse = true;
        Layout.Label(badge.GameObject, "Mark", 0, 2, 52, 52, "!", 34, Palette.BackgroundBottom, FontWeight.Black);
        // Centred at 30 and 400 wide, the text starts at -170, just right of the badge, which ends
        // at -174.
        notice.Message = Layout.Label(card.GameObject, "Message", 30, 16, 400, 34, string.Empty, 20, Palette.Text, FontWeight.Bold, TextAlign.Left);
        notice.Detail = Layout.Label(card.GameObject, "Detail", 30, -18, 400, 26, Detail, 16, Palette.TextDim, FontWeight.Regular, TextAlign.Left);
        // The order matters: the usual line first, then the one for saves held in memory only.
        notice.Details = (Detail, HeldDetail);

        notice.Card = card.GameObject;
        notice.RestY = RestY;
        return notice;
    }
}
