using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tavoro.Scenes;

public static partial class MenuScene
{
    /// <summary>
    /// The menu's pieces as <see cref="Build"/> made them, found by name once, for <see cref="Arrange"/>.
    /// </summary>
    private sealed class Pieces
    {
        public Button Settings = null!;
        public Button Stats = null!;
        public Button Sound = null!;
        public Text Title = null!;
        public Text Tagline = null!;
        public Image ScoreCard = null!;
        public Text ScoreCaption = null!;
        public Text Score = null!;
        public GameObject LoadingBar = null!;
        public Text ServiceLine = null!;
        public Button ServiceAction = null!;
        public Button Play = null!;
        public Button Bubble = null!;
        public Button Achivment = null!;
        public Button LeaderBoard = null!;
        public Button[] Extras = null!;
        public Button SignIn = null!;
        public Text SignedInAs = null!;
        public Image GlowTop = null!;
        public Image GlowMiddle = null!;
        public GameObject BackGround = null!;
        public GameObject? StoreToast;
        public GameObject? ProfileToast;

        public static Pieces Find(GameObject canvas)
        {
            T Get<T>(string name)
                where T : Component => canvas.Transform.Find(name)?.GameObject.GetComponent<T>()
                ?? throw new InvalidOperationException($"the menu has no {name}");
            return new Pieces
            {
                Settings = Get<Button>("SettingsOpen"),
                Stats = Get<Button>("StatisticsOpen"),
                Sound = Get<Button>("Sound"),
                Title = Get<Text>("Title"),
                Tagline = Get<Text>("Tagline"),
                ScoreCard = Get<Image>("ScoreCard"),
                ScoreCaption = Get<Text>("ScoreCaption"),
                Score = Get<Text>("Score"),
                LoadingBar = canvas.Transform.Find("LoadingBar")!.GameObject,
                ServiceLine = Get<Text>("ServiceNoticeText"),
                ServiceAction = Get<Button>("ServiceAction"),
                Play = Get<Button>("Play"),
                Bubble = Get<Button>("BubbleMode"),
                Achivment = Get<Button>("Achivment"),
                LeaderBoard = Get<Button>("LeaderBoard"),
                Extras = [Get<Button>("Store"), Get<Button>("ShareImage"), Get<Button>("GoToMarket")],
                SignIn = Get<Button>("SignIn"),
                SignedInAs = Get<Text>("SignedInAs"),
                GlowTop = Get<Image>("GlowTop"),
                GlowMiddle = Get<Image>("GlowMiddle"),
                BackGround = canvas.Transform.Find("BackGround")!.GameObject,
                StoreToast = canvas.Transform.Find("StorePageToast")?.GameObject,
                ProfileToast = canvas.Transform.Find("ProfileToast")?.GameObject,
            };
        }
    }

    /// <summary>One band of the menu's stack: its height, and what lays it out once its centre is known.</summary>
    private readonly record struct Band(float Height, float Gap, Action<float> Place);

    /// <summary>
    /// Lays the menu out for <paramref name="canvas"/> and the text scale <paramref name="scale"/>, in place
    /// (the same result for the same canvas and scale). On the portrait canvas the menu is one column, top to
    /// bottom as it has always been at 100 %; grown text grows the bands and the gaps between them shrink to
    /// keep it on the canvas. On a landscape canvas it is two columns: the pills, the title and the score
    /// card on the left, the play buttons and the rest of the commands on the right. Rows of buttons that no
    /// longer fit side by side lose their icons, then wrap.
    /// </summary>
    private static void Arrange(Pieces p, CanvasSize canvas, float scale, FontSet fonts)
    {
        float T(float size) => UiScale.TextSize(size, scale);
        float Measure(string text, float size, FontWeight weight) => Text.MeasureWidth(fonts, text, T(size), weight);

        bool landscape = canvas.Width > canvas.Height;
        // Landscape: the commands' column takes a little more of a narrow canvas than the title's.
        float usable = canvas.Width - 60;
        float leftWidth = landscape ? MathF.Min(520, usable * (usable < 800 ? 0.44f : 0.5f)) : canvas.Width - 16;
        float columnWidth = landscape ? MathF.Min(520, usable - leftWidth) : canvas.Width - 16;
        float leftX = landscape ? -(canvas.Width / 2f) + 20 + (leftWidth / 2f) + MathF.Max(0, (usable - leftWidth - columnWidth) / 2f) : 0f;
        float rightX = landscape ? leftX + (leftWidth / 2f) + 20 + (columnWidth / 2f) : 0f;
        float commandsWidth = columnWidth;
        columnWidth = leftWidth;

        // The pills along the top: settings on the left, the statistics in the middle, the sound on the right.
        float pillHeight = MathF.Max(40, (T(15) * 1.35f) + 6);
        float settingsWidth = MathF.Max(132, Measure("SETTINGS", 15, FontWeight.Black) + 24);
        float statsWidth = MathF.Max(132, Measure("STATS", 15, FontWeight.Black) + 24);
        float soundWidth = MathF.Max(132, MathF.Max(Measure(SoundToggle.OnCaption, 15, FontWeight.Black), Measure(SoundToggle.OffCaption, 15, FontWeight.Black)) + 24);
        float pillsShrink = MathF.Min(1f, (columnWidth - 16) / (settingsWidth + statsWidth + soundWidth));
        bool pillsInOne = pillsShrink >= 0.8f;
        if (pillsInOne)
        {
            (settingsWidth, statsWidth, soundWidth) = (settingsWidth * pillsShrink, statsWidth * pillsShrink, soundWidth * pillsShrink);
        }

        var pills = new Band(pillsInOne ? pillHeight : (2 * pillHeight) + 8, 10, y =>
        {
            Size(p.Settings, settingsWidth, pillHeight, 16, T(15));
            Size(p.Stats, statsWidth, pillHeight, 16, T(15));
            Size(p.Sound, soundWidth, pillHeight, 16, T(15));
            foreach (Button pill in new[] { p.Settings, p.Stats, p.Sound })
            {
                Fit(Child(pill, "Caption"), 15, ((Image)pill.TargetGraphic!).Size.X - 16, scale, fonts);
            }

            if (pillsInOne)
            {
                Move(p.Settings, leftX - (columnWidth / 2f) + (settingsWidth / 2f), y);
                Move(p.Stats, leftX, y);
                Move(p.Sound, leftX + (columnWidth / 2f) - (soundWidth / 2f), y);
            }
            else
            {
                // Settings and the statistics over the sound switch.
                float top = y + (pillHeight / 2f) + 4;
                Move(p.Settings, leftX - (columnWidth / 2f) + (settingsWidth / 2f), top);
                Move(p.Stats, leftX + (columnWidth / 2f) - (statsWidth / 2f), top);
                Move(p.Sound, leftX, top - pillHeight - 8);
            }
        });

        // The title: display text, grown only as far as it still fits across its column.
        float titleRoom = MathF.Min(480, columnWidth) - 10;
        float titleAt62 = Text.MeasureWidth(fonts, "XP TAVORO", 62, FontWeight.Black);
        float titleSize = MathF.Min(T(62), 62 * titleRoom / MathF.Max(1, titleAt62));
        float titleHeight = MathF.Max(80, titleSize * 1.15f);
        var title = new Band(titleHeight, 6, y =>
        {
            p.Title.FontSize = LaidOutSize(titleSize, scale);
            Box(p.Title, leftX, y, MathF.Min(480, columnWidth), titleHeight);
            p.GlowTop.Transform.LocalPosition = new Vector3(leftX - 150, y - 54, 0);
        });

        float taglineHeight = MathF.Max(30, T(18) * 1.3f);
        float taglineWidth = MathF.Min(columnWidth, MathF.Max(420, MathF.Max(Measure("TAP  ·  COUNT  ·  CLIMB", 18, FontWeight.Bold), Measure("D-PAD MOVES  ·  A PRESSES", 18, FontWeight.Bold)) + 20));
        var tagline = new Band(taglineHeight, -5, y => Box(p.Tagline, leftX, y, taglineWidth, taglineHeight));

        // The score card: the gold caption over the score's large digits (display text: grown less).
        float captionHeight = MathF.Max(34, T(22) * 1.3f);
        float scoreHeight = MathF.Max(110, MathF.Min(T(96), 110) * 1.05f);
        float cardHeight = 13 + captionHeight + scoreHeight + 15;
        float cardWidth = MathF.Min(480, columnWidth);
        float cardBottom = 0f;
        var card = new Band(cardHeight, 37, y =>
        {
            p.ScoreCard.Size = new Vector2(cardWidth, cardHeight);
            p.ScoreCard.Transform.LocalPosition = new Vector3(leftX, y, 0);
            float top = y + (cardHeight / 2f);
            Box(p.ScoreCaption, leftX, top - 13 - (captionHeight / 2f), MathF.Min(300, cardWidth - 40), captionHeight);
            float scoreY = top - 13 - captionHeight - (scoreHeight / 2f);
            // The score is display text: drawn at most 110 units tall, so seven digits still fit the card.
            p.Score.FontSize = LaidOutSize(MathF.Min(T(96), 110), scale);
            Box(p.Score, leftX, scoreY, cardWidth - 40, scoreHeight);
            p.LoadingBar.Transform.LocalPosition = new Vector3(leftX, scoreY, 0);
            cardBottom = y - (cardHeight / 2f);
        });

        // What keeps the score from the server: a line, or a pill to press, under the score card.
        float serviceHeight = MathF.Max(26, T(18) * 1.3f);
        float actionHeight = MathF.Max(28, (T(17) * 1.3f) + 4);
        var service = new Band(MathF.Max(serviceHeight, actionHeight - 2), 0, y =>
        {
            Box(p.ServiceLine, leftX, y, MathF.Min(520, columnWidth), serviceHeight);
            float actionWidth = MathF.Min(510, columnWidth - 10);
            Face(p.ServiceAction, actionWidth, actionHeight);
            Caption(p.ServiceAction, -(actionWidth / 2f) + 12, (actionWidth / 2f) - 12, MathF.Max(24, T(17) * 1.3f));
            Move(p.ServiceAction, leftX, y - 2);
        });

        // PLAY and BUBBLE MODE: an icon on the left, the caption beside it.
        float playHeight = MathF.Max(112, (T(46) * 1.2f) + 16);
        float playText = Measure("PLAY", 46, FontWeight.Black);
        float playWidth = MathF.Min(commandsWidth, MathF.Max(380, playText + 220));
        bool playRoomy = playWidth - 180 >= playText + 8;
        var play = new Band(playHeight, 4, y =>
        {
            Face(p.Play, playWidth, playHeight);
            Move(p.Play, rightX, y);
            At(Child(p.Play, "Icon"), -(playWidth / 2f) + (playRoomy ? 104 : 50), 0);
            float left = -(playWidth / 2f) + (playRoomy ? 112 : 84);
            float right = (playWidth / 2f) - (playRoomy ? 68 : 20);
            Caption(p.Play, left, right, MathF.Max(80, T(46) * 1.3f));
            Fit(Child(p.Play, "Caption"), 46, right - left, scale, fonts);
            p.GlowMiddle.Transform.LocalPosition = new Vector3(rightX + 170, y - 84, 0);
        });

        float bubbleHeight = MathF.Max(86, (T(28) * 1.2f) + 16);
        float bubbleWidth = MathF.Min(commandsWidth, MathF.Max(380, Measure("BUBBLE MODE", 28, FontWeight.Black) + 150));
        var bubble = new Band(bubbleHeight, 29, y =>
        {
            Face(p.Bubble, bubbleWidth, bubbleHeight);
            Move(p.Bubble, rightX, y);
            // The icon's three rings, around a point 64 units in from the button's left end.
            float iconX = -(bubbleWidth / 2f) + 64;
            foreach (Transform ring in p.Bubble.Transform.Children)
            {
                if (ring.GameObject.Name == "Bubble" && ring.GameObject.GetComponent<Shape>() is { } shape)
                {
                    ring.LocalPosition = new Vector3(iconX + BubbleOffset(shape), ring.LocalPosition.Y, 0);
                }
            }

            float right = (bubbleWidth / 2f) - (bubbleWidth > 380 ? 20 : 44);
            Caption(p.Bubble, -(bubbleWidth / 2f) + 96, right, MathF.Max(60, T(28) * 1.3f));
            Fit(Child(p.Bubble, "Caption"), 28, right + (bubbleWidth / 2f) - 96, scale, fonts);
        });

        // The two tiles (an icon over a caption) side by side; too wide for that, one over the other as rows.
        float tileCaption = MathF.Max(30, T(18) * 1.3f);
        float tileText = MathF.Max(Measure("ACHIEVEMENTS", 18, FontWeight.Black), Measure("LEADERBOARD", 18, FontWeight.Black));
        float tileNeed = tileText + 30;
        bool tilesSide = (2 * MathF.Max(182, tileNeed)) + 12 <= commandsWidth || tileText * 0.8f <= ((commandsWidth - 12) / 2f) - 30
            || (landscape && canvas.Width < 800 && scale > 1f);
        float tileWidth = tilesSide ? MathF.Min(MathF.Max(182, tileNeed), (commandsWidth - 12) / 2f) : MathF.Min(commandsWidth, 440);
        float tileHeight = tilesSide ? MathF.Max(104, 12 + 44 + 6 + tileCaption + 9) : MathF.Max(64, tileCaption + 22);
        var tiles = new Band(tilesSide ? tileHeight : (2 * tileHeight) + 10, 23, y =>
        {
            Button[] both = [p.Achivment, p.LeaderBoard];
            for (int i = 0; i < 2; i++)
            {
                Button tile = both[i];
                Face(tile, tileWidth, tileHeight);
                if (tilesSide)
                {
                    Move(tile, rightX + ((i == 0 ? -1 : 1) * ((tileWidth / 2f) + 6)), y);
                    PlaceTileIcon(tile, 0, (tileHeight / 2f) - 34);
                    Caption(tile, -(tileWidth / 2f) + 11, (tileWidth / 2f) - 11, tileCaption, (-tileHeight / 2f) + 9 + (tileCaption / 2f));
                    Fit(Child(tile, "Caption"), 18, tileWidth - 22, scale, fonts);
                }
                else
                {
                    Move(tile, rightX, y + (i == 0 ? 1 : -1) * ((tileHeight / 2f) + 5));
                    PlaceTileIcon(tile, -(tileWidth / 2f) + 40, 0);
                    Caption(tile, -(tileWidth / 2f) + 76, (tileWidth / 2f) - 16, tileCaption, 0);
                    Fit(Child(tile, "Caption"), 18, tileWidth - 92, scale, fonts);
                }
            }
        });

        // The extras' row: FREE XP, SHARE and MORE, with their icons while the row holds them; on a landscape
        // canvas under the score card, where the left column has room.
        // On a narrow landscape canvas with grown text the left column is full: there they stay with the
        // commands, and the tiles stay side by side to make room for them.
        bool narrow = landscape && canvas.Width < 800 && scale > 1f;
        bool extrasLeft = landscape && !narrow;
        float extrasWidth = extrasLeft ? columnWidth : commandsWidth;
        float extrasX = extrasLeft ? leftX : rightX;
        float extraHeight = MathF.Max(64, (T(18) * 1.3f) + 18);
        float[] extraNeed = new float[3];
        for (int i = 0; i < 3; i++)
        {
            extraNeed[i] = Measure(CaptionOf(p.Extras[i]), 18, FontWeight.Black) + 8;
        }

        float widest = extraNeed.Max();
        bool icons = (3 * MathF.Max(150, widest + 54)) + 28 <= extrasWidth;
        bool oneRow = icons || (3 * ((widest * 0.8f) + 27)) + 28 <= extrasWidth;
        float extraWidth = icons ? MathF.Max(150, widest + 54) : oneRow ? MathF.Min(MathF.Max(150, widest + 27), (extrasWidth - 28) / 3f) : MathF.Min(MathF.Max(150, widest + 54), (extrasWidth - 14) / 2f);
        var extras = new Band(oneRow ? extraHeight : (2 * extraHeight) + 10, 24, y =>
        {
            for (int i = 0; i < 3; i++)
            {
                Button extra = p.Extras[i];
                Face(extra, extraWidth, extraHeight);
                float x = oneRow ? (i - 1) * (extraWidth + 14) : i < 2 ? (i == 0 ? -1 : 1) * ((extraWidth / 2f) + 7) : 0f;
                float rowY = oneRow ? y : y + (i < 2 ? 1 : -1) * ((extraHeight / 2f) + 5);
                Move(extra, extrasX + x, rowY);
                bool withIcon = icons || !oneRow;
                if (Child(extra, "Icon") is { } icon)
                {
                    icon.SetActive(withIcon);
                    At(icon, -(extraWidth / 2f) + (i == 0 ? 31 : 35), 0);
                }

                Caption(extra, -(extraWidth / 2f) + (withIcon ? 41 : 13), (extraWidth / 2f) - 13, MathF.Max(40, T(18) * 1.3f));
                Fit(Child(extra, "Caption"), 18, extraWidth - (withIcon ? 54 : 26), scale, fonts);
            }
        });

        // The sign-in pill, and the line under it naming who is signed in.
        float signInHeight = MathF.Max(62, (T(24) * 1.2f) + 12);
        float signInWidth = MathF.Min(commandsWidth, MathF.Max(220, MathF.Max(Measure(MenuManager.Singin, 24, FontWeight.Bold), Measure(MenuManager.SingOut, 24, FontWeight.Bold)) + 90));
        var signIn = new Band(signInHeight, 27, y =>
        {
            Face(p.SignIn, signInWidth, signInHeight);
            Move(p.SignIn, rightX, y);
            At(Child(p.SignIn, "Dot"), -(signInWidth / 2f) + 40, 0);
            Caption(p.SignIn, -(signInWidth / 2f) + 50, (signInWidth / 2f) - 30, MathF.Max(40, T(24) * 1.3f), 0, "SignInText");
        });

        float signedInHeight = MathF.Max(26, T(17) * 1.3f);
        var signedIn = new Band(signedInHeight, 0, y => Box(p.SignedInAs, rightX, y, MathF.Min(460, commandsWidth - 20), signedInHeight));

        if (landscape)
        {
            Stack(canvas, extrasLeft ? [pills, title, tagline, card, service, extras] : [pills, title, tagline, card, service], 36);
            Stack(canvas, extrasLeft ? [play, bubble, tiles, signIn, signedIn] : [play, bubble, tiles, extras, signIn, signedIn], 30);
        }
        else
        {
            Stack(canvas, [pills, title, tagline, card, service, play, bubble, tiles, extras, signIn, signedIn], 0, bottomMargin: 3);
        }

        // The notes over the commands: the store page's over the sign-in pill, the profile file's over the tiles.
        if (p.StoreToast is { } storeToast)
        {
            Toast(storeToast, rightX, p.SignIn.Transform.LocalPosition.Y + 22, MathF.Min(500, commandsWidth), scale);
        }

        if (p.ProfileToast is { } profileToast)
        {
            Toast(profileToast, rightX, p.Achivment.Transform.LocalPosition.Y - 58, MathF.Min(520, commandsWidth), scale);
        }

        // The share page: the title over the score card, the challenge and the hint under it.
        float pageWidth = MathF.Min(460, columnWidth);
        foreach (Transform piece in p.BackGround.Transform.Children)
        {
            switch (piece.GameObject.Name)
            {
                case "Title" when piece.GameObject.GetComponent<Text>() is { } t:
                    t.FontSize = p.Title.FontSize;
                    Box(t, leftX, p.Title.Transform.LocalPosition.Y, p.Title.Size.X, p.Title.Size.Y);
                    break;
                case "Challenge" when piece.GameObject.GetComponent<Text>() is { } t:
                    Box(t, leftX, cardBottom - 80, pageWidth, MathF.Max(50, T(32) * 1.3f));
                    break;
                case "Hint" when piece.GameObject.GetComponent<Text>() is { } t:
                    Box(t, leftX, cardBottom - 140 - ((T(32) - 32) * 0.6f), pageWidth, MathF.Max(34, T(20) * 1.3f));
                    break;
            }
        }
    }

    /// <summary>
    /// Stacks <paramref name="bands"/> down the canvas from its top. Each band keeps its gap above it (the
    /// menu's own spacing at 100 %) while they all fit; when they do not, the gaps shrink alike. With
    /// <paramref name="spread"/>, the gaps grow up to that much to fill a tall column, and the stack is centred.
    /// </summary>
    private static void Stack(CanvasSize canvas, Band[] bands, float spread, float bottomMargin = 12)
    {
        float heights = 0f;
        float gaps = 0f;
        foreach (Band b in bands)
        {
            heights += b.Height;
            gaps += MathF.Max(0, b.Gap);
        }

        float negative = 0f;
        foreach (Band b in bands)
        {
            negative += MathF.Min(0, b.Gap);
        }

        float room = canvas.Height - heights - bottomMargin - negative;
        float factor = gaps <= 0 ? 0f : Math.Clamp(room / gaps, 0f, 1f);
        float evenGap = 0f;
        float lead = 0f;
        if (spread > 0)
        {
            evenGap = Math.Clamp((canvas.Height - heights - 24) / (bands.Length - 1), 0, spread);
            lead = MathF.Max(12, (canvas.Height - heights - (evenGap * (bands.Length - 1))) / 2f);
        }

        float y = canvas.Height / 2f;
        for (int i = 0; i < bands.Length; i++)
        {
            Band b = bands[i];
            y -= spread > 0 ? (i == 0 ? lead : evenGap) : b.Gap < 0 ? b.Gap : b.Gap * factor;
            b.Place(y - (b.Height / 2f));
            y -= b.Height;
        }
    }

    /// <summary>The size to lay a display text out at so that the UI scale's curve draws it at <paramref name="drawn"/>.</summary>
    private static float LaidOutSize(float drawn, float scale)
    {
        if (scale == 1f)
        {
            return drawn;
        }

        float grown = drawn - ((scale - 1f) * UiScale.BodyLimit);
        return grown >= UiScale.BodyLimit ? grown : drawn / scale;
    }

    /// <summary>
    /// A caption laid out at <paramref name="size"/> that must fit <paramref name="room"/> across: asked at
    /// less when its grown size would not fit, down to four fifths of it (below that it shrinks to fit on its
    /// own, and the layout check says so). At 100 % it stays as laid out.
    /// </summary>
    private static void Fit(GameObject? holder, float size, float room, float scale, FontSet fonts)
    {
        if (holder?.GetComponent<Text>() is not { } text)
        {
            return;
        }

        float grown = UiScale.TextSize(size, scale);
        float width = Text.MeasureWidth(fonts, text.Content, grown, text.Weight);
        float fits = width + 6 <= room || scale == 1f ? grown : MathF.Max(grown * 0.8f, grown * (room - 6) / width);
        text.FontSize = fits >= grown ? size : LaidOutSize(fits, scale);
    }

    private static void Move(Button button, float x, float y) => button.Transform.LocalPosition = new Vector3(x, y, 0);

    private static void Box(Text text, float x, float y, float w, float h)
    {
        text.Transform.LocalPosition = new Vector3(x, y, 0);
        text.Size = new Vector2(w, h);
    }

    private static void Face(Button button, float w, float h)
    {
        if (button.TargetGraphic is Image face)
        {
            face.Size = new Vector2(w, h);
        }
    }

    /// <summary>A pill: its face, and its caption across it less <paramref name="pad"/>.</summary>
    private static void Size(Button button, float w, float h, float pad, float text)
    {
        Face(button, w, h);
        if (Child(button, "Caption")?.GetComponent<Text>() is { } caption)
        {
            caption.Size = new Vector2(w - pad, MathF.Max(h - 10, text * 1.3f));
        }
    }

    /// <summary>A button's caption, from <paramref name="left"/> to <paramref name="right"/> across it, <paramref name="height"/> tall.</summary>
    private static void Caption(Button button, float left, float right, float height, float y = 0f, string name = "Caption")
    {
        if (Child(button, name)?.GetComponent<Text>() is { } caption)
        {
            caption.Transform.LocalPosition = new Vector3((left + right) / 2f, y, 0);
            caption.Size = new Vector2(MathF.Max(0, right - left), height);
        }
    }

    private static string CaptionOf(Button button) => Child(button, "Caption")?.GetComponent<Text>()?.Content ?? string.Empty;

    private static GameObject? Child(Button button, string name) => button.Transform.Find(name)?.GameObject;

    /// <summary>How far across from the icon's point a ring of BUBBLE MODE's icon sits (told by its size).</summary>
    private static float BubbleOffset(Shape ring) => ring.Size.X switch
    {
        30 => -8,
        20 => 14,
        _ => 16,
    };

    private static void At(GameObject? go, float x, float y)
    {
        if (go is not null)
        {
            go.Transform.LocalPosition = new Vector3(x, y, go.Transform.LocalPosition.Z);
        }
    }

    /// <summary>A tile's icon (a star, or the podium's bars) with its centre at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    private static void PlaceTileIcon(Button tile, float x, float y)
    {
        if (Child(tile, "Icon") is { } star)
        {
            At(star, x, y);
            return;
        }

        (float Dx, float H)[] bars = [(-16, 26), (0, 40), (16, 18)];
        int i = 0;
        foreach (Transform child in tile.Transform.Children)
        {
            if (child.GameObject.Name == "Bar" && i < bars.Length)
            {
                At(child.GameObject, x + bars[i].Dx, y - 20 + (bars[i].H / 2f));
                i++;
            }
        }
    }

    private static void Toast(GameObject holder, float x, float y, float width, float scale)
    {
        holder.Transform.LocalPosition = new Vector3(x, y, 0);
        if (holder.Transform.Find("Card")?.GameObject is { } card && card.GetComponent<Image>() is { } face)
        {
            float height = MathF.Max(ToastLayout.Height, UiScale.TextSize(21, scale) * 1.5f);
            face.Size = new Vector2(width, height);
            if (card.Transform.Find("Line")?.GameObject.GetComponent<Text>() is { } line)
            {
                line.Size = new Vector2(width - 36, height - 12);
            }
        }
    }
}
