using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Tavoro.Script.SuperMode;

/// <summary>
/// Answers a bubble burst with a particle that flies from the bubble to <see cref="EndPoint"/>, near
/// the score. The particles are used in turn; each is hidden again when it arrives.
/// </summary>
public sealed class EmotionGenerator : Component, IEmotion
{
    /// <summary>Where the generator stands after a particle arrived.</summary>
    public static readonly Vector3 ParkedPosition = new(1000, 0, 1000);

    [Inject]
    public EmotionSignal EmotionSignal = null!;

    /// <summary>The particles, set up in the scene; at least one.</summary>
    public List<FlyMover> FlyParticl = new();

    /// <summary>Every flight ends at this object's position.</summary>
    public GameObject EndPoint = null!;

    /// <summary>Success emotions shown so far; picks the next particle.</summary>
    public int Count;

    [Inject]
    private ILog _log = null!;

    private Action<GameObject>? _onEmotion;
    private (FlyMover? Particle, Action? Callback)[] _onReached = [];

    protected override void Start()
    {
        _onEmotion ??= ShowSuccessEmotion;
        EmotionSignal.Listen(_onEmotion);
    }

    protected override void OnDestroy()
    {
        if (_onEmotion is not null)
        {
            EmotionSignal.Unlisten(_onEmotion);
        }
    }

    public void ShowSuccessEmotion(GameObject bubble)
    {
        if (FlyParticl.Count == 0)
        {
            _log.Warning($"{GameObject.Name} has no particles to fly; the burst shows none");
            return;
        }

        int index = (int)((uint)Count % (uint)FlyParticl.Count);
        Count++;
        FlyMover particle = FlyParticl[index];
        particle.From = bubble;
        particle.To = EndPoint;
        particle.GameObject.SetActive(true);
        particle.Fire();
        particle.OnReached = ReachedCallback(index, particle);
    }

    public void ShowFailEmotion(GameObject bubble)
    {
    }

    // One callback per particle, made once: it hides that particle and parks the generator.
    private Action ReachedCallback(int index, FlyMover particle)
    {
        if (_onReached.Length != FlyParticl.Count)
        {
            _onReached = new (FlyMover?, Action?)[FlyParticl.Count];
        }

        ref (FlyMover? Particle, Action? Callback) slot = ref _onReached[index];
        if (slot.Particle != particle || slot.Callback is null)
        {
            slot = (particle, HideAndPark(particle));
        }

        return slot.Callback!;
    }

    // A method of its own: the closure is made here, once per particle, not on every burst.
    private Action HideAndPark(FlyMover particle) => () =>
    {
        particle.GameObject.SetActive(false);
        Transform.Position = ParkedPosition;
    };
}
