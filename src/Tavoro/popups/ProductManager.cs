using Engine.Injection;
using Tavoro.Script.Signals.PlayServiesesSignals;
using static ProjectContextSO;

namespace Tavoro.Script;

/// <summary>
/// Settles what the reward popup granted: posts the score, saves it, lets the achievements catch up,
/// and asks the screen that subscribed it to refresh.
/// </summary>
public sealed class ProductManager
{
    [Inject]
    public AddScoreSignal AddScoreSignal = null!;

    [Inject]
    public MultiAchivmentsSignal MultiAchivmentsSignal = null!;

    [Inject]
    public GlobalHolder Holder = null!;

    [Inject]
    public LocalSave LocalSave = null!;

    /// <summary>Called with the granted id after it has been settled; the menu refreshes its score here.</summary>
    public Action<string>? AfterConfirmation;

    /// <summary>The handler of <see cref="Signals.ProductConsumedSignal"/>.</summary>
    public void SetupConsumable(string Id)
    {
        if (Id == DefualtPopupFactory.AdsStoreId)
        {
            AddScoreSignal.Fire(Holder.Score, GPGSIds.leaderboard_top_clicker, null);
            LocalSave.SaveData(Holder, Constant.SavedScore);
            MultiAchivmentsSignal.Fire(Holder.Score);
        }

        if (AfterConfirmation is not null)
        {
            AfterConfirmation(Id);
        }
    }
}
