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
    private const float PopSeconds = 0.35f;
    private const float GainSeconds = 0.9f;
    private const float TrailSeconds = 0.5f;
    private const float ArrivalSeconds = 0.3f;

    private static readonly string[] GainLabels = MakeGainLabels(100);

    [Inject]
    public EmotionSignal EmotionSignal = null!;

    /// <summary>The effect sets, used in turn.</summary>
    public List<Slot> Slots = new();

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
        foreach (Slot slot in Slots)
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

        Slot slot = Slots[_next];
        _next = (_next + 1) % Slots.Count;
        Vector3 from = bubble.Transform.Position;
        Vector3 to = EndPoint.Transform.Position;
        int xp = bubble.GetComponent<Bubble>()?.Xp ?? 0;
        slot.Show(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), xp >= 0 && xp < GainLabels.Length ? GainLabels[xp] : "+" + xp.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        foreach (Slot slot in Slots)
        {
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
        Score.VisualScale = 1f + (0.16f * k);
        ArrivalRing.GameObject.SetActive(p < 1f);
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

    /// <summary>One burst's effect objects: the pop ring, the XP label and the streak.</summary>
    public sealed class Slot
    {
        public Slot(Shape pop, Text gain, Image trail)
        {
            Pop = pop;
            Gain = gain;
            Trail = trail;
        }

        public Shape Pop { get; }

        public Text Gain { get; }

        public Image Trail { get; }

        public float PopDiameter { get; init; } = 110f;

        public float TrailWidth { get; init; } = 16f;

        private Vector2 _from;
        private Vector2 _to;
        private float _age = float.MaxValue;

        public bool Playing => _age < GainSeconds;

        public void Show(Vector2 from, Vector2 to, string gain)
        {
            _from = from;
            _to = to;
            _age = 0f;
            Gain.Content = gain;
            Pop.GameObject.SetActive(true);
            Gain.GameObject.SetActive(true);
            Trail.GameObject.SetActive(true);
            Apply();
        }

        public void Hide()
        {
            _age = float.MaxValue;
            Pop.GameObject.SetActive(false);
            Gain.GameObject.SetActive(false);
            Trail.GameObject.SetActive(false);
        }

        public void Advance(float dt)
        {
            if (!Playing)
            {
                return;
            }

            _age += dt;
            if (!Playing)
            {
                Hide();
                return;
            }

            Apply();
        }

        private void Apply()
        {
            // The pop: a ring that grows out of the bubble's outline and fades.
            float p = _age / PopSeconds;
            if (p < 1f)
            {
                float e = 1f - ((1f - p) * (1f - p));
                float d = PopDiameter * (0.85f + (0.75f * e));
                Pop.GameObject.SetActive(true);
                Pop.GameObject.Transform.Position = new Vector3(_from, 0);
                Pop.Size = new Vector2(d, d);
                Pop.StrokeWidth = 2f + (10f * (1f - p));
                Pop.GameObject.Opacity = 1f - p;
            }
            else
            {
                Pop.GameObject.SetActive(false);
            }

            // The XP paid: rises a little and fades in its last third.
            float g = _age / GainSeconds;
            float rise = 1f - ((1f - g) * (1f - g));
            Gain.GameObject.Transform.Position = new Vector3(_from.X, _from.Y + 0.25f + (0.55f * rise), 0);
            Gain.GameObject.Opacity = g < 0.65f ? 1f : MathF.Max(0f, 1f - ((g - 0.65f) / 0.35f));
            Gain.GameObject.VisualScale = g < 0.12f ? 0.7f + (2.5f * g) : 1f;

            // The streak: its head follows the particle at flight speed, its tail catches up and it fades.
            float length = Vector2.Distance(_from, _to);
            float flight = length / FlyMover.FlightSpeed;
            float head = flight <= 0f ? 1f : MathF.Min(1f, _age / flight);
            float t = _age / TrailSeconds;
            float tail = t * t;
            if (t >= 1f || tail >= head || length <= 0f)
            {
                Trail.GameObject.SetActive(false);
                return;
            }

            Vector2 a = Vector2.Lerp(_from, _to, tail);
            Vector2 b = Vector2.Lerp(_from, _to, head);
            Vector2 mid = (a + b) / 2f;
            float span = Vector2.Distance(a, b) / Engine.Core.Screen.CanvasScale;
            float width = TrailWidth * (1f - t);
            Trail.GameObject.SetActive(true);
            Trail.GameObject.Transform.Position = new Vector3(mid, 0);
            Trail.GameObject.Transform.LocalRotation = MathF.Atan2(_to.Y - _from.Y, _to.X - _from.X) * 180f / MathF.PI;
            Trail.Size = new Vector2(span + width, width);
            Trail.CornerRadius = width / 2f;
            Trail.GameObject.Opacity = 1f - t;
        }
    }
}
