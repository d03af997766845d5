namespace Platform.Ads;

/// <summary>One showing of a rewarded video: it plays, earns its reward at the end, and is closed by the player.</summary>
public sealed class VideoSession
{
    private readonly RewardedVideo _video;

    internal VideoSession(RewardedVideo video, AdReward reward, double startedAt, AdNetworkOptions options)
    {
        _video = video;
        Reward = reward;
        StartedAt = startedAt;
        EndsAt = startedAt + options.VideoSeconds;
        SkippableAt = startedAt + Math.Min(options.SkipAfterSeconds, options.VideoSeconds);
    }

    public AdReward Reward { get; }

    /// <summary>What the app said it makes of the reward ("x2 XP"), shown in place of the amount; null shows the amount.</summary>
    public string? RewardCaption { get; init; }

    /// <summary>The reward as the video's line names it.</summary>
    public string RewardText => RewardCaption ?? AdVideoOverlay.Describe(Reward);

    /// <summary>Network-clock seconds at which the video started.</summary>
    public double StartedAt { get; }

    /// <summary>Network-clock seconds at which the countdown ends and the reward is earned.</summary>
    public double EndsAt { get; }

    /// <summary>Network-clock seconds from which the video can be skipped.</summary>
    public double SkippableAt { get; }

    public bool IsRewarded { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>The network clock's present reading.</summary>
    public double Now => _video.Clock.Seconds;

    /// <summary>Seconds left on the countdown.</summary>
    public double SecondsLeft => Math.Max(0, EndsAt - Now);

    /// <summary>Whether the skip button is offered now: the video still plays and is past its skip time.</summary>
    public bool CanSkip => !IsRewarded && !IsClosed && Now >= SkippableAt;

    internal AdVideoOverlay? Overlay { get; set; }

    /// <summary>The countdown ended (on the main thread): the reward is earned unless the video was closed.</summary>
    internal void Complete()
    {
        if (IsClosed || IsRewarded)
        {
            return;
        }

        IsRewarded = true;
        Overlay?.ShowRewarded();
        _video.RaiseRewarded(Reward);
    }

    /// <summary>The close button: only once the reward is earned.</summary>
    public void Close()
    {
        if (IsRewarded)
        {
            End();
        }
    }

    /// <summary>The skip button: closes early, with no reward, once the skip time has come.</summary>
    public void Skip()
    {
        if (CanSkip)
        {
            End();
        }
    }

    private void End()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        Overlay?.Dismiss();
        _video.Close(this);
    }
}
