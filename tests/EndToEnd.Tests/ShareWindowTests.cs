using EndToEnd.Tests.Harness;
using Platform.GameServices;
using Platform.GameServices.Local;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>Sharing the score from the menu in the real window: the share sheet saves a PNG of the menu.</summary>
public sealed class ShareWindowTests
{
    // Canvas points (540 by 960 units, origin top left, y down) of the menu's share button and the sheet's Done button.
    private const float ShareX = 270f;
    private const float ShareY = 810f;
    private const float DoneX = 270f;
    private const float DoneY = 832f;

    // Where the menu's play button sits; its coral shows in the window but not in the shared picture.
    private const float PlayY = 456f;

    // The gold challenge line of the menu's BackGround, shown only for the screenshot.
    private const float ChallengeY = 450f;

    private const string ShareSheet = "ShareSheet";

    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly ITestOutputHelper _output;

    public ShareWindowTests(ITestOutputHelper output) => _output = output;

    // On the gl path the window's kept pictures live in textures: the picture is drawn on the CPU all the same.
    [SkippableTheory]
    [InlineData("surface")]
    [InlineData("gl")]
    public void The_share_button_saves_a_png_of_the_menu_with_its_backdrop_and_done_hides_the_backdrop_again(string renderer)
    {
        using X11Display display = X11Display.ForTest(_output);

        string root = Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e-share", Guid.NewGuid().ToString("N"));
        string dataDir = Path.Combine(root, "data");
        string pictures = Path.Combine(root, "Pictures");
        Directory.CreateDirectory(dataDir);
        using (LocalGameStore store = LocalGameStore.InFolder(dataDir))
        {
            UserProfile player = store.CreateProfile("Sharer");
            store.Remember(player.UserId);
            store.ReportScore("XPTAVORODESKTOP1L1", player.UserId, 4321);
        }

        try
        {
            // The game inherits the pictures folder from this process's environment.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
            using GameProcess game = GameProcess.Start(display, ["--scene", "Menu", "--network", "online", "--renderer", renderer], dataDir);
            game.WaitForWindow();
            game.SkipUnlessPresentPath(renderer);
            game.WaitForLog("sing in");
            // The menu is ready once it has taken down its "Loading..." notice.
            game.WaitForLog("remove popup at index");

            game.Click(ShareX, ShareY);
            string folder = Path.Combine(pictures, "XP TAVORO");
            string file = Wait.For(() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").SingleOrDefault() : null, "the shared picture");
            game.WaitForLog("screenshot saved to " + file);

            (_, _, int width, int height) = game.Geometry();
            using (SKBitmap saved = SKBitmap.Decode(file) ?? throw new InvalidDataException($"{file} is not a valid PNG"))
            {
                GameProcess.SavePng(saved, Path.Combine(ShotFolder, $"e2e-share-saved-{renderer}.png"));
                Assert.Equal((width, height), (saved.Width, saved.Height));
                Assert.True(HasGold(saved, ChallengeY), "the picture shows the BackGround's challenge line");
                Assert.False(HasCoral(saved, PlayY), "the BackGround covers the play button in the picture");
                Assert.True(HasWhiteDigits(saved), "the picture shows the score");
            }

            game.WaitForAbove(ShareSheet);
            using (SKBitmap sheet = game.WindowScreenshot())
            {
                GameProcess.SavePng(sheet, Path.Combine(ShotFolder, $"e2e-share-sheet-{renderer}.png"));
            }

            game.Click(DoneX, DoneY);
            game.WaitForLog("share status True");
            game.WaitForAbove(ShareSheet, open: false);
            using (SKBitmap after = game.WaitForScreen(s => HasCoral(s, PlayY) && !HasGold(s, ChallengeY)))
            {
                GameProcess.SavePng(after, Path.Combine(ShotFolder, $"e2e-share-after-{renderer}.png"));
                Assert.True(HasCoral(after, PlayY), "after Done the menu shows its play button again");
                Assert.False(HasGold(after, ChallengeY), "after Done the BackGround is hidden");
            }

            game.Signal(GameProcess.SigTerm);
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains("screenshot saved to " + file, game.ReadLog());
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Whether a row of the picture (a canvas y) holds the accent coral of the play button.</summary>
    private static bool HasCoral(SKBitmap bitmap, float canvasY) =>
        CanvasPixels.RowHas(bitmap, canvasY, c => c.Red > 200 && c.Green < 120 && c.Blue > 60 && c.Blue < 150);

    /// <summary>Whether a row of the picture holds the gold of the challenge line.</summary>
    private static bool HasGold(SKBitmap bitmap, float canvasY) =>
        CanvasPixels.RowHas(bitmap, canvasY, c => c.Red > 220 && c.Green > 170 && c.Blue < 120);

    private static bool HasWhiteDigits(SKBitmap bitmap) =>
        CanvasPixels.RowHas(bitmap, 300f, c => c.Red > 230 && c.Green > 230 && c.Blue > 230);
}
