using Engine.Core;
using Engine.UI;

/// <summary>
/// The reward popup's line under its watch button while no video is ready: "Finding a video..." with a
/// spinner, and once the wait has gone on for <see cref="GiveUpSeconds"/> of game time with no video, a
/// plain "No video available right now" without the spinner. The ad manager keeps trying: when a video
/// loads, the watch button shows over the line, and a wait that starts again starts with the search.
/// </summary>
public sealed class VideoWaitLine : Component
{
    public const float GiveUpSeconds = 12f;

    public const string Searching = "Finding a video...";

    public const string NoVideo = "No video available right now";

    private float _waited;
    private bool _gaveUp;

    /// <summary>The watch button; while it shows, no one waits.</summary>
    public Button Ads = null!;

    public Text Caption = null!;

    public GameObject Spinner = null!;

    protected override void Update()
    {
        if (Ads.GameObject.ActiveSelf)
        {
            _waited = 0;
            Show(gaveUp: false);
            return;
        }

        _waited += Runtime.Time.DeltaTime;
        if (_waited >= GiveUpSeconds)
        {
            Show(gaveUp: true);
        }
    }

    private void Show(bool gaveUp)
    {
        if (_gaveUp == gaveUp && Caption.Content.Length > 0)
        {
            return;
        }

        _gaveUp = gaveUp;
        Caption.Content = gaveUp ? NoVideo : Searching;
        Spinner.SetActive(!gaveUp);

        // Without the spinner the line stands centred.
        Caption.Transform.LocalPosition = new System.Numerics.Vector3(gaveUp ? 0 : 18, 0, 0);
        Caption.Size = new System.Numerics.Vector2(gaveUp ? 360 : 220, Caption.Size.Y);
    }
}
