using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.UI;
using static ProjectContextSO;

namespace Tavoro.Script.SuperMode;

/// <summary>
/// A bubble of bubble mode: falls through the bubble container showing how many taps it still needs,
/// and pays its XP into the score when the count runs out. A bubble is never destroyed: leaving play
/// hides it until its manager reuses it.
/// </summary>
public sealed class Bubble : AbstractBubbleFactory
{
    public const string ContainerTag = "bubble";
    public const int MinCount = 5;
    public const int MaxCountExclusive = 20;
    public const int MinPosX = -300;
    public const int MaxPosXExclusive = 300;
    public const float MinSpeedTenths = 7f;
    public const float MaxSpeedTenths = 10f;
    public const float LeavePlayY = -1000f;

    // Labels for the counts a bubble can show, made once so that taps cost no text.
    private static readonly string[] CountLabels = MakeCountLabels(MaxCountExclusive);

    [Inject]
    public AddScoreSignal AddScoreSignal = null!;

    [Inject]
    public EmotionSignal EmotionSignal = null!;

    [Inject]
    public GlobalHolder HolderXP = null!;

    [Inject]
    public LocalSave LocalSave = null!;

    [Inject]
    private SharedRandom _random = null!;

    [Inject]
    private ILog _log = null!;

    [Inject]
    private GameSounds _sounds = null!;

    [Inject]
    private Statistics.StatisticsKeeper _statistics = null!;

    /// <summary>Taps still needed; the template's value holds only until the bubble starts.</summary>
    public int Count;

    /// <summary>The label that shows <see cref="Count"/>; assigned in the template.</summary>
    public Text Text = null!;

    /// <summary>Fall speed in world units per second.</summary>
    public float Speed;

    /// <summary>Horizontal start position in the bubble container's local space.</summary>
    public float PosX;

    /// <summary>What the bubble pays when it bursts: its starting count.</summary>
    public int Xp;

    // The container's room, found at the start step: the parent never changes afterwards.
    private BubbleRoom? _room;

    // The count once it is drawn above every bubble (null while it is still in the body).
    private CountFollower? _count;

    /// <summary>True once the bubble has taken its start position; other bubbles place themselves around it.</summary>
    public bool Placed { get; private set; }

    protected override void Start()
    {
        GameObject container = GameObject.Scene?.FindWithTag(ContainerTag)
            ?? throw new InvalidOperationException($"the scene has no active object tagged \"{ContainerTag}\" to hold the bubbles");
        Transform.SetParent(container.Transform, worldPositionStays: true);
        Transform.LocalScale = Vector3.One;
        _room = container.GetComponent<BubbleRoom>();
        LiftCount();
        DrawCount();
        PosX = DrawPosX();
        Speed = DrawSpeed();
        _log.Error(Speed.ToString(CultureInfo.InvariantCulture));
        Transform.LocalPosition = new Vector3(PosX, 0, 0);
        Placed = true;
        _count?.Follow();
    }

    protected override void Update()
    {
        // In a container laid out shorter or taller than its reference the fall keeps its time, not its length.
        float rate = _room?.FallRate ?? 1f;
        Transform.Translate(new Vector3(0, -(Runtime.Time.DeltaTime * Speed * rate), 0));
        if (Transform.LocalPosition.Y <= LeavePlayY)
        {
            Destroy();
        }
    }

    public override void ReUse()
    {
        DrawCount();
        PosX = DrawPosX();
        Speed = DrawSpeed();
        Transform.LocalPosition = new Vector3(PosX, 0, 0);
        Placed = true;
        GameObject.SetActive(true);
        if (_count is not null)
        {
            _count.GameObject.SetActive(true);
            _count.Follow();
        }
    }

    public override bool Clicked(int clicks)
    {
        Count -= clicks;
        if (Count > 0)
        {
            ShowCount();
            return false;
        }

        Count = 0;
        ShowCount();
        HolderXP.Score = ScoreMath.Add(HolderXP.Score, Xp);
        _statistics.Burst();
        try
        {
            AddScoreSignal.Fire(HolderXP.Score, GPGSIds.leaderboard_top_clicker, null);
            LocalSave.SaveData(HolderXP, Constant.SavedScore);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The burst is paid and done whatever the post or the save did; the next save writes the score.
            _log.Error($"a burst bubble's post or save failed: {e.Message}");
        }

        _sounds.Play(GameSounds.Burst);
        EmotionSignal.Fire(GameObject);
        Destroy();
        return true;
    }

    public override void Destroy()
    {
        OnRemove?.Invoke(this);
        GameObject.SetActive(false);
        _count?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The count lives in the counts layer, outside this bubble's tree: it goes with the bubble.
        if (_count is not null && !_count.IsDestroyed)
        {
            GameObject.Destroy(_count.GameObject);
        }
    }

    /// <summary>
    /// Moves the count from the bubble's body into the room's layer of counts (once), where it follows the
    /// body; without such a layer it stays in the body.
    /// </summary>
    private void LiftCount()
    {
        if (_count is not null || _room?.CountsLayer is not { } layer || Text.Transform.Parent is not { } body)
        {
            return;
        }

        Vector3 offset = Text.Transform.LocalPosition;
        Text.Transform.SetParent(layer, worldPositionStays: true);
        _count = Text.GameObject.AddComponent<CountFollower>();
        (_count.Body, _count.Bubble, _count.Offset) = (body, GameObject, offset);
        _count.Follow();
    }

    private void DrawCount()
    {
        Count = _random.Range(MinCount, MaxCountExclusive);
        Xp = Count;
        ShowCount();
    }

    /// <summary>
    /// Draws start positions until one covers nothing that must stay readable, at most
    /// <see cref="BubbleRoom.Candidates"/> of them, and keeps the first that covers least.
    /// </summary>
    private float DrawPosX()
    {
        float best = _random.Range(MinPosX, MaxPosXExclusive);
        BubbleRoom? room = Transform.Parent?.GameObject.GetComponent<BubbleRoom>();
        if (room is null)
        {
            return best;
        }

        float bestCost = room.Cost(this, best);
        for (int i = 1; i < BubbleRoom.Candidates && bestCost > 0f; i++)
        {
            float candidate = _random.Range(MinPosX, MaxPosXExclusive);
            float cost = room.Cost(this, candidate);
            if (cost < bestCost)
            {
                (best, bestCost) = (candidate, cost);
            }
        }

        return best;
    }

    private float DrawSpeed() => _random.Range(MinSpeedTenths, MaxSpeedTenths) / 10f;

    private void ShowCount()
    {
        if (Count >= 0 && Count < CountLabels.Length)
        {
            Text.Content = CountLabels[Count];
        }
        else
        {
            Text.SetNumber(Count);
        }
    }

    private static string[] MakeCountLabels(int n)
    {
        var labels = new string[n];
        for (int i = 0; i < n; i++)
        {
            labels[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return labels;
    }
}
