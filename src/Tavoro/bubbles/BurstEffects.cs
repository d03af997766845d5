using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.UI;

namespace Tavoro.Script.SuperMode;

/// <summary>
/// Makes a burst easy to see although its particle crosses the screen in a few frames: a ring pops
/// where the bubble burst, the XP it paid floats up, a streak along the particle's path fades out,
/// and the score bumps when a particle arrives. Its objects always exist and are only shown and hidden.
/// </summary>
public sealed class BurstEffects : Component
{
    private const float ArrivalSeconds = 0.3f;

    private static readonly string[] GainLabels = MakeGainLabels(100);

    [Inject]
    public EmotionSignal EmotionSignal = null!;

    /// <summary>The effect sets, used in turn.</summary>
    public List<BurstSlot> Slots = new();

    /// <summary>Where the particles fly (the same end point as theirs).</summary>
    public GameObject EndPoint = null!;

    /// <summary>The particles whose arrivals bump the score.</summary>
    public List<FlyMover> Particles = new();

    /// <summary>The score label that bumps on an arrival.</summary>
    public GameObject Score = null!;

    /// <summary>A ring that flashes at the end point on an arrival.</summary>
    public Shape ArrivalRing = null!;

    private Action<GameObject>? _onBurst;
    private bool[] _flying = [];
    private float _arrivalAge = ArrivalSeconds;
    private int _next;

    protected override void Start()
    {
        _onBurst ??= OnBurst;
        EmotionSignal.Listen(_onBurst);
        _flying = new bool[Particles.Count];
        ArrivalRing.GameObject.SetActive(false);
        foreach (BurstSlot slot in Slots)
        {
            slot.Hide();
        }
    }

    protected override void OnDestroy()
    {
        if (_onBurst is not null)
        {
            EmotionSignal.Unlisten(_onBurst);
        }
    }

    private void OnBurst(GameObject bubble)
    {
        if (Slots.Count == 0)
        {
            return;
        }

        BurstSlot slot = Slots[_next];
        _next = (_next + 1) % Slots.Count;
        Vector3 from = bubble.Transform.Position;
        Vector3 to = EndPoint.Transform.Position;
        int xp = bubble.GetComponent<Bubble>()?.Xp ?? 0;
        slot.Show(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), xp >= 0 && xp < GainLabels.Length ? GainLabels[xp] : "+" + xp.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        foreach (BurstSlot slot in Slots)
        {
            slot.Calm = Runtime.Comfort.NoFlashing;
            slot.Advance(dt);
        }

        WatchArrivals();
        if (_arrivalAge >= ArrivalSeconds)
        {
            return;
        }

        // The score bumps and a ring spreads from the end point, then both settle.
        _arrivalAge += dt;
        float p = MathF.Min(1f, _arrivalAge / ArrivalSeconds);
        float k = (1f - p) * (1f - p);
        Score.VisualScale = Runtime.Comfort.NoFlashing ? 1f : 1f + (0.16f * k);
        // No flashing: the score changes without the bump and the ring.
        ArrivalRing.GameObject.SetActive(p < 1f && !Runtime.Comfort.NoFlashing);
        ArrivalRing.GameObject.Transform.Position = EndPoint.Transform.Position;
        ArrivalRing.Size = new Vector2(120f + (160f * p), 120f + (160f * p));
        ArrivalRing.StrokeWidth = 3f + (9f * (1f - p));
        ArrivalRing.GameObject.Opacity = 1f - p;
    }

    private void WatchArrivals()
    {
        if (_flying.Length != Particles.Count)
        {
            _flying = new bool[Particles.Count];
        }

        for (int i = 0; i < Particles.Count; i++)
        {
            bool flying = Particles[i].GameObject.ActiveSelf;
            if (_flying[i] && !flying)
            {
                _arrivalAge = 0f;
            }

            _flying[i] = flying;
        }
    }

    private static string[] MakeGainLabels(int n)
    {
        var labels = new string[n];
        for (int i = 0; i < n; i++)
        {
            labels[i] = "+" + i.ToString(CultureInfo.InvariantCulture);
        }

        return labels;
    }
}
