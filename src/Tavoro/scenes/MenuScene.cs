using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tavoro.Script;

namespace Tavoro.Scenes;

/// <summary>
/// Scene "Menu": the title, the score on a card, the big play button with bubble mode under it, the
/// achievements and leaderboards buttons, a row for the extras (reward, share, store page), and the
/// sign-in pill at the bottom. <see cref="MenuManager"/> shows and hides them as the sign-in gate says.
/// </summary>
public static partial class MenuScene
{
    /// <summary>
    /// PlayMenuManager loads this scene through its own constant with the same text, so a rename
    /// has to be made in both.
    /// </summary>
    public const string Name = "Menu";

    private static readonly Color Edge = new(0xFF, 0xFF, 0xFF, 0x30);
    private static readonly Color MintDark = new(0x2F, 0xA8, 0x86);
    internal static readonly Color PillFill = new(0x14, 0x17, 0x3A, 0xD0);

    public static void Build(Scene scene)
    {
        GameObject context = scene.CreateObject("SceneContext");
        context.AddComponent<MenuSceneInstaller>();

        GameObject canvas = Layout.CanvasRoot(scene, "Canvas");
        Ui.Background(canvas);
        BuildGlow(canvas);

        Text title = Layout.Label(canvas, "Title", 0, 384, 480, 80, "XP TAVORO", 62, Palette.Text, FontWeight.Black);
        title.ShadowColor = Palette.Shadow;
        Text tagline = Layout.Label(canvas, "Tagline", 0, 334, 420, 30, "TAP  ·  COUNT  ·  CLIMB", 18, Palette.Gold, FontWeight.Bold);

        // While a controller is in use the line under the title names its buttons instead.
        InputHint.On(tagline, "D-PAD MOVES  ·  A PRESSES");

        Button play = Ui.Button(canvas, "Play", 0, 24, 380, 112, string.Empty, Palette.Accent, Palette.AccentDark);
        Decorate(play, Edge, 4);
        play.IsDefault = true;
        ((Image)play.TargetGraphic!).ShadowColor = Palette.AccentGlow;
        ((Image)play.TargetGraphic!).ShadowBlur = 40;
        Icon(play.GameObject, ShapeKind.Triangle, -86, 0, 40, Palette.Text, -90);
        Layout.Label(play.GameObject, "Caption", 22, 0, 200, 80, "PLAY", 46, Palette.Text, FontWeight.Black).ShadowColor = new Color(0x80, 0x10, 0x30, 0x90);

        Button bubble = Ui.Button(canvas, "BubbleMode", 0, -104, 380, 86, string.Empty, Palette.Mint, MintDark);
        Decorate(bubble, Edge, 3);
        Bubbles(bubble.GameObject, -126, 0);
        Layout.Label(bubble.GameObject, "Caption", 26, 0, 240, 60, "BUBBLE MODE", 28, new Color(0x0E, 0x2B, 0x33), FontWeight.Black);

        Button achivment = Ui.Button(canvas, "Achivment", -97, -222, 182, 104, string.Empty, Palette.Secondary, Palette.SecondaryDark, radius: 28);
        Decorate(achivment, Palette.CardBorder, 2);
        Icon(achivment.GameObject, ShapeKind.Star, 0, 18, 44, Palette.Gold);
        Layout.Label(achivment.GameObject, "Caption", 0, -28, 160, 30, "ACHIEVEMENTS", 18, Palette.Text, FontWeight.Black);

        Button leaderBoard = Ui.Button(canvas, "LeaderBoard", 97, -222, 182, 104, string.Empty, Palette.Secondary, Palette.SecondaryDark, radius: 28);
        Decorate(leaderBoard, Palette.CardBorder, 2);
        Podium(leaderBoard.GameObject, 0, 18);
        Layout.Label(leaderBoard.GameObject, "Caption", 0, -28, 160, 30, "LEADERBOARD", 18, Palette.Text, FontWeight.Black);

        // The extras' row: laid out here, shown once the extras are wired in (see BuildExtras).
        Button store = SmallButton(canvas, "Store", -164, -330, "FREE XP");
        Icon(store.GameObject, ShapeKind.Star, -44, 0, 24, Palette.Gold);
        Button share = SmallButton(canvas, "ShareImage", 0, -330, "SHARE");
        Icon(share.GameObject, ShapeKind.Triangle, -40, 0, 20, Palette.Mint);
        Button market = SmallButton(canvas, "GoToMarket", 164, -330, "MORE");
        Icon(market.GameObject, ShapeKind.Ring, -40, 0, 22, Palette.Accent);
        store.GameObject.SetActive(false);
        share.GameObject.SetActive(false);
        market.GameObject.SetActive(false);

        Button signIn = Ui.Button(canvas, "SignIn", 0, -420, 220, 62, string.Empty, PillFill, radius: 31);
        Decorate(signIn, Palette.CardBorder, 2);
        Image dot = Layout.Panel(signIn.GameObject, "Dot", -70, 0, 14, 14, Palette.Mint);
        dot.Ellipse = true;
        Text signInText = Layout.Label(signIn.GameObject, "SignInText", 10, 0, 140, 40, MenuManager.Singin, 24, Palette.Text, FontWeight.Bold);
        Text signedInAs = Layout.Label(canvas, "SignedInAs", 0, -464, 460, 26, string.Empty, 17, Palette.TextDim, FontWeight.Bold);
        scene.CreateObject("SignedInLabel").AddComponent<SignedInLabel>().Label = signedInAs;

        // Between the score card and the play button: what keeps the score from the server, if anything.
        Text serviceLine = Layout.Label(canvas, "ServiceNoticeText", 0, 97, 520, 26, string.Empty, 18, Palette.Gold, FontWeight.Bold);
        ServiceNotice notice = scene.CreateObject(nameof(ServiceNotice)).AddComponent<ServiceNotice>();
        notice.Label = serviceLine;

        // The same place, as a pill to press, for a trouble the player can act on.
        notice.Action = Ui.Button(canvas, "ServiceAction", 0, 95, 510, 28, string.Empty, PillFill, radius: 14);
        Decorate(notice.Action, Palette.Gold, 2);
        notice.ActionCaption = Layout.Label(notice.Action.GameObject, "Caption", 0, 0, 486, 24, string.Empty, 17, Palette.Gold, FontWeight.Bold);
        notice.Action.GameObject.SetActive(false);

        // The sound switch, in the top right corner.
        Button sound = Ui.Button(canvas, "Sound", 196, 450, 132, 40, string.Empty, PillFill, radius: 20);
        Decorate(sound, Palette.CardBorder, 2);
        Text soundCaption = Layout.Label(sound.GameObject, "Caption", 0, 0, 116, 30, SoundToggle.OnCaption, 15, Palette.Text, FontWeight.Black);
        SoundToggle toggle = scene.CreateObject("SoundToggle").AddComponent<SoundToggle>();
        toggle.Switch = sound;
        toggle.Caption = soundCaption;

        // The settings, in the top left corner, across from the sound switch.
        Button settings = Ui.Button(canvas, "SettingsOpen", -196, 450, 132, 40, string.Empty, PillFill, radius: 20);
        Decorate(settings, Palette.CardBorder, 2);
        Layout.Label(settings.GameObject, "Caption", 0, 0, 116, 30, "SETTINGS", 15, Palette.Text, FontWeight.Black);
        scene.CreateObject("SettingsButton").AddComponent<SettingsButton>().Open = settings;

        // Shown only while a screenshot of the score is taken for sharing: a clean branded page behind the score.
        GameObject backGround = Layout.Child(canvas, "BackGround");
        Layout.CanvasPanel(backGround, "Fill", Ui.CanvasOf(canvas), Palette.BackgroundTop, Palette.BackgroundBottom);
        Layout.Label(backGround, "Title", 0, 384, 480, 80, "XP TAVORO", 62, Palette.Text, FontWeight.Black).ShadowColor = Palette.Shadow;
        Layout.Label(backGround, "Challenge", 0, 30, 460, 50, "CAN YOU BEAT MY XP?", 32, Palette.Gold, FontWeight.Black);
        Layout.Label(backGround, "Hint", 0, -30, 460, 34, "Tap your way up the leaderboard", 20, Palette.TextDim, FontWeight.Bold);
        backGround.SetActive(false);

        Text score = Ui.ScoreCard(canvas, y: 196, height: 172, captionY: 252, captionHeight: 34, scoreY: 180, scoreHeight: 110, score: string.Empty, fontSize: 96);

        GameObject loadingBar = Layout.Child(canvas, "LoadingBar", 0, 180);
        Shape track = loadingBar.AddComponent<Shape>();
        track.Kind = ShapeKind.Ring;
        track.Size = new Vector2(70, 70);
        track.StrokeWidth = 8;
        track.Color = new Color(0xFF, 0xFF, 0xFF, 0x22);
        GameObject arcObject = Layout.Child(loadingBar, "Arc");
        Shape arc = arcObject.AddComponent<Shape>();
        arc.Kind = ShapeKind.Ring;
        arc.Size = new Vector2(70, 70);
        arc.StrokeWidth = 8;
        arc.SweepDegrees = 110;
        arc.Color = Palette.Gold;
        arcObject.AddComponent<SimpleLoop>();

        GameObject managerObject = scene.CreateObject("MenuManager");
        MenuManager manager = managerObject.AddComponent<MenuManager>();
        manager.Achivment = achivment;
        manager.LeaderBoard = leaderBoard;
        manager.Play = play;
        manager.SignIn = signIn;
        manager.Store = store;
        manager.ShareImage = share;
        manager.GoToMarket = market;
        manager.BubbleMode = bubble;
        manager.SignInText = signInText;
        manager.Score = score;
        manager.BackGround = backGround;
        manager.LoadingBar = loadingBar;
        scene.CreateObject("MenuUi").AddComponent<MenuUi>();

        var parts = new MenuParts(scene, canvas, manager);
        BuildExtras(parts);
        BuildStatistics(parts);

        // The share page hides every button, those the parts added included: it and what it frames (the
        // score card and the loading ring on it) go on top of the canvas again.
        foreach (GameObject framed in new[] { backGround, canvas.Transform.Find("ScoreCard")!.GameObject, canvas.Transform.Find("ScoreCaption")!.GameObject, score.GameObject, loadingBar })
        {
            framed.Transform.SetAsLastSibling();
        }

        // Laid out for the runtime's canvas and text scale now, and again in place whenever either changes.
        Runtime runtime = scene.Runtime!;
        Pieces pieces = Pieces.Find(canvas);
        FontSet fonts = FontSet.For(runtime.Resources.AssetsRoot);
        Arrange(pieces, runtime.Canvas, runtime.AppliedTextScale, fonts);
        Layout.Follow(canvas, () => Arrange(pieces, runtime.Canvas, runtime.AppliedTextScale, fonts), runtime);
    }

    /// <summary>The statistics' layout step: the STATS pill and what it opens.</summary>
    private static partial void BuildStatistics(MenuParts parts);

    /// <summary>The extras' layout step: shows their buttons and adds what else they draw.</summary>
    private static partial void BuildExtras(MenuParts parts);

    private static void BuildGlow(GameObject canvas)
    {
        // Two soft discs of colour behind the title and the play button keep the page from looking flat.
        Image top = Layout.Panel(canvas, "GlowTop", -150, 330, 420, 420, new Color(0x5C, 0x4B, 0xC8, 0x30));
        top.Ellipse = true;
        top.ShadowColor = new Color(0x5C, 0x4B, 0xC8, 0x40);
        top.ShadowBlur = 160;
        // Without an offset the blurred shadow spreads evenly on all sides and works as a halo,
        // not as a drop shadow.
        top.ShadowOffsetY = 0;
        Image mid = Layout.Panel(canvas, "GlowMiddle", 170, -60, 360, 360, new Color(0xFF, 0x5A, 0x6E, 0x18));
        mid.Ellipse = true;
        mid.ShadowColor = new Color(0xFF, 0x5A, 0x6E, 0x28);
        mid.ShadowBlur = 160;
        mid.ShadowOffsetY = 0;
    }

    /// <summary>
    /// Works only on a button whose target graphic is an Image: another kind fails at the cast, and
    /// a missing one at the first border assignment.
    /// </summary>
    private static void Decorate(Button button, Color border, float width)
    {
        var face = (Image)button.TargetGraphic!;
        face.BorderColor = border;
        face.BorderWidth = width;
    }

    /// <summary>
    /// The caption is centred 14 to the right in a box 96 wide, from -34 to 62 within the button's
    /// -75 to 75. The space on the left is for the icon, which the caller adds.
    /// </summary>
    private static Button SmallButton(GameObject canvas, string name, float x, float y, string caption)
    {
        Button button = Ui.Button(canvas, name, x, y, 150, 64, string.Empty, Palette.Card, Palette.SecondaryDark, radius: 22);
        Decorate(button, Palette.CardBorder, 2);
        Layout.Label(button.GameObject, "Caption", 14, 0, 96, 40, caption, 18, Palette.Text, FontWeight.Black);
        return button;
    }

    /// <summary>
    /// The rotation is in degrees and negative values turn clockwise; it is set on the icon's own
    /// object, so the button and its caption stay upright.
    /// </summary>
    private static void Icon(GameObject parent, ShapeKind kind, float x, float y, float size, Color color, float rotation = 0)
    {
        GameObject go = Layout.Child(parent, "Icon", x, y);
        go.Transform.LocalRotation = rotation;
        Shape shape = go.AddComponent<Shape>();
        shape.Kind = kind;
        shape.Size = new Vector2(size, size);
        shape.Color = color;
        shape.StrokeWidth = 5;
    }

    /// <summary>
    /// Draws three rings around (x, y), D being the diameter. For the call with (-126, 0) they are
    /// centred at (-134, -6), (-112, 12) and (-110, -14).
    /// </summary>
    private static void Bubbles(GameObject parent, float x, float y)
    {
        (float X, float Y, float D)[] rings = [(x - 8, y - 6, 30), (x + 14, y + 12, 20), (x + 16, y - 14, 12)];
        foreach ((float rx, float ry, float d) in rings)
        {
            GameObject go = Layout.Child(parent, "Bubble", rx, ry);
            Shape ring = go.AddComponent<Shape>();
            ring.Kind = ShapeKind.Ring;
            ring.Size = new Vector2(d, d);
            ring.StrokeWidth = 4;
            ring.Color = new Color(0x0E, 0x2B, 0x33, 0xC0);
        }
    }

    /// <summary>
    /// Panels are placed by their centre, so half the height is added to a shared base line at y -
    /// 20. With y = 18 the base is -2: the middle bar, 40 high, is centred at 18 and reaches 38,
    /// while the left one, 26 high, is centred at 11 and reaches 24. Bars 13 wide at steps of 16
    /// leave gaps of 3.
    /// </summary>
    private static void Podium(GameObject parent, float x, float y)
    {
        (float Dx, float H, Color C)[] bars = [(-16, 26, Palette.Mint), (0, 40, Palette.Gold), (16, 18, Palette.Accent)];
        foreach ((float dx, float h, Color c) in bars)
        {
            Layout.Panel(parent, "Bar", x + dx, y - 20 + (h / 2f), 13, h, c, 3);
        }
    }
}
