using System.Numerics;
using Engine.Core;

/// <summary>
/// The arrows hint: rows of chevrons around the click button light up one after another toward it and
/// nudge inward, like particles streaming at the button. It plays only while its object is shown and
/// starts over each time it is shown again. The arrows are posed <see cref="PoseRate"/> times a second, at
/// whole steps of the wave's time: a slow pulse reads as smooth at that rate, and the frames between poses
/// draw nothing new.
/// </summary>
public sealed class ArrowsPulse : Component
{
    private readonly List<Arrow> _arrows = new();
    private float _time;
    private float _posedAt = -1f;
    private long _lastFrame = -1;

    /// <summary>Waves a second.</summary>
    public float Rate = 1.1f;

    /// <summary>How far an arrow travels toward the button during its wave, in layout units.</summary>
    public float Travel = 10f;

    /// <summary>Poses a second.</summary>
    public float PoseRate = 30f;

    /// <summary>Adds one chevron; <paramref name="step"/> 0 is the one nearest the button.</summary>
    public void Add(GameObject chevron, Vector2 towardButton, int step)
    {
        _arrows.Add(new Arrow(chevron, chevron.Transform.LocalPosition, towardButton, step));
    }

    protected override void Update()
    {
        if (Runtime.Comfort.ReducedMotion)
        {
            // Reduced motion: the hint stands still, every chevron half lit at its place.
            for (int i = 0; i < _arrows.Count; i++)
            {
                _arrows[i].Chevron.Opacity = 0.6f;
                _arrows[i].Chevron.Transform.LocalPosition = _arrows[i].Home;
            }

            _lastFrame = -1;
            return;
        }

        // A gap of more than one frame means the hint was hidden: start the wave from the outside again.
        long frame = Runtime.FrameCount;
        _time = frame == _lastFrame + 1 ? _time + Runtime.Time.DeltaTime : 0f;
        _lastFrame = frame;
        float posed = MathF.Floor(_time * PoseRate) / PoseRate;
        if (posed == _posedAt)
        {
            return;
        }

        _posedAt = posed;
        for (int i = 0; i < _arrows.Count; i++)
        {
            Arrow a = _arrows[i];

            // The wave reaches the outermost chevron first and the nearest one last.
            float phase = (posed * Rate) - ((2 - a.Step) / 3f * 0.55f);
            float wave = phase < 0f ? 0f : 0.5f - (0.5f * MathF.Cos(2f * MathF.PI * (phase - MathF.Floor(phase))));
            a.Chevron.Opacity = 0.18f + (0.82f * wave);
            Vector2 push = a.Toward * (Travel * wave);
            a.Chevron.Transform.LocalPosition = a.Home + new Vector3(push.X, push.Y, 0f);
        }
    }

    private readonly record struct Arrow(GameObject Chevron, Vector3 Home, Vector2 Toward, int Step);
}
