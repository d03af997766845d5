using Engine.Injection;

namespace Tavoro.Script;

/// <summary>
/// Takes the saved game state into the run's record when the app-wide scope is built, before the first
/// scene starts, whichever scene that is: a start straight on the play screen goes on from the player's
/// saved score instead of saving 0 over it. Only <c>Score</c> and <c>Rank</c> are taken back, as every
/// load of the record does; the menu's reconciliation after sign-in still decides the score it shows.
/// </summary>
public sealed class SavedStateLoader : IInitializable
{
    private readonly ProjectContextSO.GlobalHolder _holder;
    private readonly LocalSave _localSave;

    public SavedStateLoader(ProjectContextSO.GlobalHolder holder, LocalSave localSave)
    {
        _holder = holder;
        _localSave = localSave;
    }

    public void Initialize()
    {
        if (_localSave.LoadData<ProjectContextSO.GlobalHolder>(ProjectContextSO.Constant.SavedScore) is { } saved)
        {
            _holder.Score = saved.Score;
            _holder.Rank = saved.Rank;
        }
    }
}
