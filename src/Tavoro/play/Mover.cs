using System.Collections;
using Engine.Core;
using Engine.Injection;
using Engine.UI;

/// <summary>
/// Plays an animation faster the faster the player taps: every counted tap adds 0.1 to the pace (up
/// to 20), and once two seconds have passed without one the pace drops by 0.03 on every frame until
/// the animation stops. The pace drives the animation's playback speed, scaled by the frame time.
/// </summary>
public sealed class Mover : Component
{
    /// <summary>The animation whose playback speed is driven; set in the scene.</summary>
    public Animator Animator = null!;

    /// <summary>The tapping pace.</summary>
    public float Speed;

    /// <summary>Game time, in seconds, of the last counted tap.</summary>
    public double TimeClick;

    [Inject]
    private ClickOnSignal ClickOnSignal = null!;

    protected override void Start()
    {
        Animator.Speed = 0f;
        ClickOnSignal.Listen(OnClick);
        StartCoroutine(IEDecrease());
    }

    protected override void Update() => Move();

    protected override void OnDestroy() => ClickOnSignal?.Unlisten(OnClick);

    private void OnClick(long score)
    {
        TimeClick = Runtime.Time.TimeAsDouble;
        if (Speed < 20f)
        {
            Speed += 0.1f;
        }
    }

    // Reduced motion: the pace is still counted, but nothing turns with it.
    private void Move() => Animator.Speed = Runtime.Comfort.ReducedMotion ? 0f : Math.Clamp(Speed * Runtime.Time.DeltaTime, 0f, 1f);

    /// <summary>Runs for as long as the component lives: after the first frame, the slowing step on every frame past two idle seconds.</summary>
    private IEnumerator IEDecrease()
    {
        yield return null;
        while (true)
        {
            if (Runtime.Time.TimeAsDouble - TimeClick > 2.0)
            {
                Decreas();
            }

            yield return null;
        }
    }

    private void Decreas()
    {
        if (Speed > 0f)
        {
            Speed -= 0.03f;
        }
        else
        {
            Speed = 0f;
        }
    }
}
