/*
 * Draws the ad video and reflects a VideoSession on screen, holding no clock or reward state of
 * its own. RewardedVideo.Show calls Open, which builds the object tree once; from then on Update
 * asks the session for the time each frame and Pose derives the whole picture from it. The skip
 * and close buttons only pass the press to the session. ShowRewarded switches the picture to its
 * earned state, and Dismiss removes it.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// The network's full-window "video": a short looping animation for a made-up game, a countdown, the
/// reward line, a skip button once the skip time has come and a close button once the reward is
/// earned. It lives in the runtime's persistent objects, above every scene, and takes every touch.
/// </summary>
public sealed class AdVideoOverlay : Component
{
    public const string ObjectName = "AdNetworkOverlay";

    private static readonly Color Ink = new(0x14, 0x10, 0x2A);
    private static readonly Color Gold = new(0xFF, 0xD1, 0x4A);
    private static readonly Color White = new(0xFF, 0xFF, 0xFF);

    /// <summary>
    /// Each orb keeps its starting point and speed, so Pose can compute its place from the elapsed
    /// time alone and no error builds up from frame to frame.
    /// </summary>
    private readonly List<(GameObject Orb, float X, float Y, float Speed)> _orbs = new();
    /// <summary>
    /// Open sets this field and Build the ones below before Pose first runs. A component added by
    /// any route other than Open would hit a null session in Update.
    /// </summary>
    private VideoSession _session = null!;
    private GameObject _star = null!;
    private GameObject _glow = null!;
    private Shape _ring = null!;
    private Text _seconds = null!;
    private GameObject _countdown = null!;
    private Text _rewardLine = null!;
    private Image _rewardCard = null!;
    private Image _progress = null!;
    private float _canvasWidth;

    public Button SkipButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public VideoSession Session => _session;

    /// <summary>Builds the overlay for a session above everything else (main thread only).</summary>
    internal static AdVideoOverlay Open(Runtime runtime, VideoSession session)
    {
        GameObject root = runtime.PersistentScene.CreateObject(ObjectName);
        // Scaling the root scales everything beneath it, so the fixed coordinates in Build are
        // canvas units, not pixels.
        root.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
        AdVideoOverlay overlay = root.AddComponent<AdVideoOverlay>();
        // The session must be in place before Build, which reads its reward text, and before Pose,
        // which reads its start and end times. Pose(0) then replaces the placeholder values before
        // the first Update.
        overlay._session = session;
        overlay.Build(root);
        overlay.Pose(0);
        return overlay;
    }

    private void Build(GameObject root)
    {
        // Takes every touch that the overlay's buttons do not; the video's sky covers it, so it draws nothing.
        Image blocker = Layout.Cover(root, "Blocker", Color.Transparent);
        blocker.RaycastTarget = true;

        GameObject video = Layout.Child(root, "Video", 0, 0);
        Layout.Cover(video, "Sky", new Color(0x5B, 0x24, 0x7A), bottom: new Color(0x1B, 0xA8, 0xC8));
        float[] orbSizes = [90, 46, 130, 30, 70, 54, 110];
        for (int i = 0; i < orbSizes.Length; i++)
        {
            // Spreads seven orbs evenly from -230 to 230. The remainder scatters their heights
            // between -420 and 419: orb 3 gives 849 % 840 = 9, so it starts at -411.
            float x = -230 + (i * 460f / (orbSizes.Length - 1));
            float y = -420 + ((i * 283) % 840);
            Image orb = Layout.Panel(video, $"Orb{i}", x, y, orbSizes[i], orbSizes[i], new Color(0xFF, 0xFF, 0xFF, 0x26));
            orb.Ellipse = true;
            _orbs.Add((orb.GameObject, x, y, 26 + (i % 3) * 14));
        }

        _glow = Layout.Panel(video, "Glow", 0, 90, 300, 300, new Color(0xFF, 0xF1, 0xB8, 0x40)).GameObject;
        _glow.GetComponent<Image>()!.Ellipse = true;
        Shape star = Layout.Child(video, "Star", 0, 90).AddComponent<Shape>();
        star.Kind = ShapeKind.Star;
        star.Size = new Vector2(220, 220);
        star.Color = Gold;
        _star = star.GameObject;
        Layout.Label(video, "Title", 0, -110, 480, 80, "STARFALL", 66, White, FontWeight.Black);
        Layout.Label(video, "Tagline", 0, -165, 480, 36, "The puzzle game of the night sky", 24, new Color(0xFF, 0xFF, 0xFF, 0xDD), FontWeight.Regular);
        Image cta = Layout.Panel(video, "PlayFree", 0, -245, 240, 64, Gold, radius: 32);
        Layout.Label(cta.GameObject, "Caption", 0, 0, 220, 64, "PLAY FREE", 28, Ink, FontWeight.Black);

        Image tag = Layout.Panel(root, "AdTag", -226, 436, 56, 32, Gold, radius: 8);
        Layout.Label(tag.GameObject, "Caption", 0, 0, 56, 32, "Ad", 20, Ink, FontWeight.Black);
        Layout.Label(root, "Brand", -78, 436, 220, 32, "Demo Ad Network", 20, White, FontWeight.Bold, TextAlign.Left);

        // Shares its place and size with the close button below; Build leaves that button hidden
        // and ShowRewarded swaps the two.
        _countdown = Layout.Child(root, "Countdown", 222, 432);
        Image disc = Layout.Panel(_countdown, "Disc", 0, 0, 66, 66, new Color(0x00, 0x00, 0x00, 0x70));
        disc.Ellipse = true;
        _ring = _countdown.AddComponent<Shape>();
        _ring.Kind = ShapeKind.Ring;
        _ring.Size = new Vector2(66, 66);
        _ring.StrokeWidth = 6;
        _ring.Color = White;
        _seconds = Layout.Label(_countdown, "Seconds", 0, 0, 60, 40, "5", 26, White, FontWeight.Black);

        CloseButton = PillButton(root, "Close", 222, 432, 66, 66, "\u00D7", 44, new Color(0xFF, 0xFF, 0xFF, 0xEE), Ink);
        ((Image)CloseButton.TargetGraphic!).Ellipse = true;
        CloseButton.OnClick.AddListener(() => _session.Close());
        CloseButton.IsCancel = true;
        InputHint.NameBack(CloseButton);
        CloseButton.GameObject.SetActive(false);

        _rewardCard = Layout.Panel(root, "RewardCard", 0, -360, 470, 72, new Color(0x00, 0x00, 0x00, 0x80), radius: 36);
        _rewardLine = Layout.Label(_rewardCard.GameObject, "RewardLine", 0, 0, 440, 60, $"Watch to the end to earn {_session.RewardText}", 24, White, FontWeight.Bold);

        SkipButton = PillButton(root, "Skip", 188, -432, 140, 52, "Skip \u203A", 24, new Color(0x00, 0x00, 0x00, 0x90), White);
        SkipButton.OnClick.AddListener(() => _session.Skip());
        SkipButton.GameObject.SetActive(false);

        // Read once and kept, so the track drawn here and the bar that Pose resizes use the same
        // full width.
        _canvasWidth = Runtime.Canvas.Width;
        Layout.Panel(root, "ProgressTrack", 0, -476, _canvasWidth, 8, new Color(0xFF, 0xFF, 0xFF, 0x33));
        _progress = Layout.Panel(root, "Progress", -_canvasWidth / 2f, -476, 0, 8, Gold);
    }

    /// <summary>An amount and its kind as the player reads them: "50 XP", "2.5 XP".</summary>
    public static string Describe(AdReward reward)
        => $"{reward.Amount.ToString("0.##", CultureInfo.InvariantCulture)} {reward.Type}".Trim();

    protected override void Update()
    {
        if (!_session.IsClosed)
        {
            // Subtracts in double and only then narrows to float, so a large clock reading does
            // not cost the animation its precision.
            Pose((float)(_session.Now - _session.StartedAt));
        }
    }

    /// <summary>Poses the animation and the countdown for <paramref name="elapsed"/> seconds into the video.</summary>
    private void Pose(float elapsed)
    {
        float length = (float)(_session.EndsAt - _session.StartedAt);
        // Stops at zero, since frames go on after the video's end until the player closes it.
        // Rounding up means 4.1 seconds left reads "5", and "0" appears only when the time is out.
        float left = Math.Max(0f, length - elapsed);
        _seconds.Content = ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        // A video of zero length would divide by zero; it gets an empty ring and a full bar
        // instead.
        _ring.SweepDegrees = length > 0 ? 360f * left / length : 0f;
        float done = length > 0 ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;
        _progress.Size = new Vector2(_canvasWidth * done, 8);
        // The bar is placed by its centre, so it moves right by half its width to keep its left
        // edge fixed. On a canvas 400 wide at half time it is 200 wide, centred at -100, with its
        // edge still at -200.
        _progress.Transform.LocalPosition = new Vector3((-_canvasWidth / 2f) + (_canvasWidth * done / 2f), -476, 0);

        _star.Transform.LocalRotation = elapsed * 36f;
        float pulse = 1f + (0.07f * MathF.Sin(elapsed * 4f));
        _star.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        // Same rhythm as the star, about 1.57 seconds a beat, but 1.2 radians ahead, so the two do
        // not swell together.
        float glow = 1f + (0.12f * MathF.Sin((elapsed * 4f) + 1.2f));
        _glow.Transform.LocalScale = new Vector3(glow, glow, 1f);
        foreach ((GameObject orb, float x, float y, float speed) in _orbs)
        {
            float ny = y + (elapsed * speed);
            // Wraps an orb that leaves the top back to the bottom: 490 becomes 970 % 960 - 480 =
            // -470. This relies on the sum being positive, as it is for starts of -420 or more and
            // elapsed times from zero.
            ny = ((ny + 480f) % 960f) - 480f;
            orb.Transform.LocalPosition = new Vector3(x + (12f * MathF.Sin((elapsed * 1.3f) + y)), ny, 0);
        }

        // Follows the session's reward state, not the elapsed time, because the reward arrives as
        // separately scheduled work; the countdown may rest at 0 until then.
        bool playing = !_session.IsRewarded;
        _countdown.SetActive(playing);
        SkipButton.GameObject.SetActive(_session.CanSkip);
    }

    /// <summary>The countdown ended: the reward line says so and the close button appears.</summary>
    internal void ShowRewarded()
    {
        // Pose keeps running afterwards and sets the countdown and skip button again from the
        // session, so the session must already count as rewarded here. The close button is
        // switched on only in this method.
        _rewardLine.Content = $"Reward earned: {_session.RewardText}";
        _rewardLine.Color = Gold;
        _rewardCard.Color = new Color(0x00, 0x00, 0x00, 0xA8);
        _countdown.SetActive(false);
        SkipButton.GameObject.SetActive(false);
        CloseButton.GameObject.SetActive(true);
    }

    /// <summary>
    /// Removes only the picture; RewardedVideo.Close separately clears the session and raises
    /// OnAdClosed.
    /// </summary>
    internal void Dismiss() => GameObject.Destroy(GameObject);

    private static Button PillButton(GameObject parent, string name, float x, float y, float w, float h, string caption, float fontSize, Color color, Color textColor)
    {
        // A radius of half the height rounds the ends fully: the skip button, 52 high, gets 26.
        Image img = Layout.Panel(parent, name, x, y, w, h, color, radius: h / 2f);
        img.RaycastTarget = true;
        Button button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        Layout.Label(img.GameObject, "Caption", 0, 0, w, h, caption, fontSize, textColor, FontWeight.Bold);
        return button;
    }
}
