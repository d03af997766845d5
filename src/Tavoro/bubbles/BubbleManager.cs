using System.Globalization;
using Engine.Core;
using Engine.Injection;

namespace Tavoro.Script.SuperMode;

/// <summary>
/// Spawns batches of bubbles, hands each tap to the newest live one, and keeps the bubbles that left
/// play in a pool for the next batch. One manager per play screen; it never destroys a bubble.
/// </summary>
public sealed class BubbleManager
{
    public const string BubbleKind = "Bubble";
    public const int MinBatch = 3;
    public const int MaxBatchExclusive = 7;

    [Inject]
    public AbstractBubbleFactory.Factory BubbleFactory = null!;

    [Inject]
    private SharedRandom _random = null!;

    [Inject]
    private ILog _log = null!;

    private readonly Action<AbstractBubbleFactory> _onRemove;

    // The batch line's words and five numbers of at most 11 characters each always fit.
    private readonly LogLine _line = new();

    public BubbleManager() => _onRemove = OnRemove;

    /// <summary>Live bubbles in the order they were added; the last one takes the taps.</summary>
    public List<AbstractBubbleFactory> Bubbles { get; } = new();

    /// <summary>Bubbles that left play, waiting deactivated; the last one pooled is reused first.</summary>
    public List<AbstractBubbleFactory> Pool { get; } = new();

    /// <summary>Every bubble object this manager has made; it only grows to the most ever live at once.</summary>
    public int ObjectCount => Bubbles.Count + Pool.Count;

    /// <summary>The bubble the next tap goes to, if any is live.</summary>
    public AbstractBubbleFactory? Target => Bubbles.Count > 0 ? Bubbles[^1] : null;

    public void AddBubbles()
    {
        int n = _random.Range(MinBatch, MaxBatchExclusive);
        int made = 0;
        for (int i = 0; i < n; i++)
        {
            AbstractBubbleFactory bubble;
            if (Pool.Count > 0)
            {
                bubble = Pool[^1];
                Pool.RemoveAt(Pool.Count - 1);
                bubble.ReUse();
            }
            else
            {
                bubble = BubbleFactory.Create(BubbleKind);
                made++;
            }

            bubble.OnRemove = _onRemove;
            bubble.Transform.SetAsLastSibling();
            Bubbles.Add(bubble);
        }

        LogBatch(n, made);
    }

    /// <summary>"[Bubbles] a batch of N (M new): L live, P pooled, O objects", written from a kept buffer: a batch from the pool makes no garbage.</summary>
    private void LogBatch(int n, int made)
    {
        _line.Clear()
            .Append("[Bubbles] a batch of ").Append(n)
            .Append(" (").Append(made).Append(" new): ")
            .Append(Bubbles.Count).Append(" live, ")
            .Append(Pool.Count).Append(" pooled, ")
            .Append(ObjectCount).Append(" objects");
        _log.Info(_line.Text);
    }

    public void Click(int xp)
    {
        if (Bubbles.Count == 0)
        {
            AddBubbles();
        }

        Bubbles[^1].Clicked(xp);
    }

    private void OnRemove(AbstractBubbleFactory t)
    {
        Pool.Add(t);
        Bubbles.Remove(t);
    }
}
