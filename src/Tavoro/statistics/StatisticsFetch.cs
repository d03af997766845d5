using Engine.Core;
using Engine.Injection;
using Platform.GameServices;
using Tavoro.Script;
using Tavoro.Script.Statistics;
using static ProjectContextSO;

/// <summary>
/// Once a profile is signed in and the menu has settled its score, brings in the statistics the game
/// services keep for it (every machine's: a profile moved here with a link code, or played elsewhere
/// meanwhile) and saves them with the game state. Once per profile and run.
/// </summary>
public sealed class StatisticsFetch : Component
{
    /// <summary>The menu, whose signed-in layout says the sign-in's reconciliation has run; set by the layout.</summary>
    public MenuManager Menu = null!;

    [Inject]
    private IGameServices _platform = null!;

    [Inject]
    private StatisticsKeeper _statistics = null!;

    [Inject]
    private LocalSave _localSave = null!;

    [Inject]
    private GlobalHolder _holder = null!;

    protected override void Update()
    {
        if (!_platform.IsAuthenticated || !Menu.Achivment.GameObject.ActiveSelf || Menu.LoadingBar.ActiveSelf)
        {
            return;
        }

        string profile = _platform.ProfileKey;
        if (profile.Length == 0 || _statistics.FetchedFor == profile)
        {
            return;
        }

        _statistics.FetchedFor = profile;
        _platform.LoadStatistics(machines =>
        {
            // Still the profile asked for: its records are the ones at the front.
            if (machines is null || _platform.ProfileKey != profile || !_statistics.TakeIn(StatisticsWire.FromWire(machines)))
            {
                return;
            }

            _localSave.SaveData(_holder, Constant.SavedScore);
            Runtime.Log.Info($"statistics: brought in what the game services keep for the profile ({machines.Count} machine(s))");
        });
    }
}
