using Tavoro.Script.Statistics;

public sealed partial class ProjectContextSO
{
    /// <summary>The statistics keeper: made at start, so the record is read before anything is counted.</summary>
    private partial void BindStatistics() => Container.BindInterfacesAndSelfTo<StatisticsKeeper>().AsSingle().NonLazy();
}
