using Engine.Core;

namespace Engine.UI;

/// <summary>
/// An animation player: advances its clip by the frame time times <see cref="Speed"/> and hands the
/// clip its time every frame. The clip is code of the scene that poses objects for a given time.
/// </summary>
public class Animator : Component
{
    /// <summary>Playback speed; 0 holds the animation where it is.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Length of one loop of the clip, in seconds.</summary>
    public float Length { get; set; } = 1f;

    /// <summary>Time into the clip, in seconds, within [0, Length).</summary>
    public float ClipTime { get; private set; }

    /// <summary>Poses the animated objects for a normalised time in [0, 1).</summary>
    public Action<float>? Clip { get; set; }

    protected internal override void Update()
    {
        if (Length <= 0)
        {
            return;
        }

        ClipTime = (ClipTime + (Runtime.Time.DeltaTime * Speed)) % Length;
        if (ClipTime < 0)
        {
            ClipTime += Length;
        }

        Clip?.Invoke(ClipTime / Length);
    }
}
