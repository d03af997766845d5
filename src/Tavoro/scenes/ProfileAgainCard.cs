/*
 * Builds the card shown over the menu when the server has no profile for the player, and returns
 * its ProfileAgainScreen wired to the card's buttons and labels. Build first makes the labels and
 * buttons at their 100 % portrait places, then has ProfileAgainLayout.Arrange place them for the
 * present canvas and text scale, and hands the same step to Layout.Follow for later changes.
 * Arrange finds the lines by child name, so the names given here must match those it looks up.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

/// <summary>
/// The card over the menu for a profile the server no longer knows: what happened, that the score is
/// safe on this machine, what making the profile again does, and MAKE IT AGAIN / NOT NOW.
/// </summary>
public static class ProfileAgainCard
{
    public const string Name = "ProfileAgain";

    private const float CardWidth = 480;
    private const float CardHeight = 600;

    public static ProfileAgainScreen Build(Scene scene, string player)
    {
        GameObject root = Layout.CanvasRoot(scene, Name);
        GameObject c = Ui.TitledCard(root, CardWidth, CardHeight, "PROFILE GONE").GameObject;
        string name = Text.Isolate(player.Length > 0 ? player : "your profile");
        string[] lines =
        [
            $"The server no longer knows {name}.",
            "Your XP is safe on this machine.",
            string.Empty,
            $"Make {name} again on the server:",
            "a new profile of the same name",
            "that takes your XP with it. The server",
            "shows a big score bit by bit, as its",
            "check of fast rises allows.",
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            // Eight lines step down by 32 from 170, so the last sits at 170 - 7 * 32 = -54, above
            // the message at -96.
            Layout.Label(c, "Line" + i, 0, 170 - (i * 32), CardWidth - 60, 30, lines[i], 20, i < 2 ? Palette.Text : Palette.TextDim, i < 2 ? FontWeight.Bold : FontWeight.Regular);
        }

        // Spare lines for the message broken anew at a larger text scale (empty until needed).
        for (int i = lines.Length; i < lines.Length + 6; i++)
        {
            // The numbering runs on without a gap (Line8 to Line13), because Arrange walks the
            // names from Line0 and stops at the first one missing; 14 lines are the most the card
            // can show.
            Layout.Label(c, "Line" + i, 0, 0, CardWidth - 60, 30, string.Empty, 20, Palette.TextDim, FontWeight.Regular).GameObject.SetActive(false);
        }

        ProfileAgainScreen screen = root.AddComponent<ProfileAgainScreen>();
        screen.Message = Layout.Label(c, "Message", 0, -96, CardWidth - 60, 28, string.Empty, 18, Palette.Gold, FontWeight.Bold);
        screen.MakeAgain = Ui.Button(c, "MakeAgain", 0, -(CardHeight / 2f) + 134, 300, 70, string.Empty, Palette.Accent, Palette.AccentDark);
        screen.MakeAgain.IsDefault = true;
        screen.MakeAgainCaption = Layout.Label(screen.MakeAgain.GameObject, "Caption", 0, 0, 276, 60, "MAKE IT AGAIN", 28, Palette.Text, FontWeight.Black);
        screen.NotNow = Ui.Button(c, "NotNow", 0, -(CardHeight / 2f) + 58, 200, 54, "NOT NOW", Palette.Secondary, Palette.SecondaryDark, fontSize: 20, radius: 20);
        ((Image)screen.NotNow.TargetGraphic!).BorderColor = Palette.CardBorder;
        ((Image)screen.NotNow.TargetGraphic!).BorderWidth = 2;
        screen.Close = Ui.CloseButton(c, CardWidth, CardHeight);

        Runtime runtime = scene.Runtime!;
        string[] paragraphs =
        [
            lines[0],
            lines[1],
            string.Join(" ", lines[3..]),
        ];
        // The canvas, scale and fonts are read inside the function, so each later call sees the
        // values of that moment.
        void Arrange() => ProfileAgainLayout.Arrange(c, screen, lines, paragraphs, runtime.Canvas, runtime.AppliedTextScale, FontSet.For(runtime.Resources.AssetsRoot));
        Arrange();
        Layout.Follow(root, Arrange, runtime);
        return screen;
    }
}
