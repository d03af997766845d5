using Engine.Injection;
using Tavoro.Script;
using Tavoro.Script.utility;

/// <summary>
/// The app-wide installer: declares the app-wide signals, registers the services in a fixed order,
/// then the factories. It also owns the one game-state record of the run.
/// </summary>
public sealed partial class ProjectContextSO : ScopeInstaller
{
    /// <summary>The one game-state record of the run; its starting values are the installer's own.</summary>
    public GlobalHolder Holder = new();

    public override void InstallBindings()
    {
        BindSignals();
        Container.Bind<TimeManager>().FromNewComponentOnNewGameObject(nameof(TimeManager)).AsSingle();
        Container.BindInstance(Holder);
        Container.Bind<LocalSave>().AsSingle();
        Container.Bind<Config>().FromResource("Config").AsSingle();
        BindFactories();
    }

    private void BindSignals()
    {
        Container.DeclareSignal<AddScoreSignal>();
        Container.DeclareSignal<ClickOnSignal>();
        Container.DeclareSignal<Tavoro.Script.Signals.PlayServiesesSignals.MultiAchivmentsSignal>();
        Container.DeclareSignal<Tavoro.Script.Signals.ProductConsumedSignal>();
        Container.DeclareSignal<Tavoro.Script.SuperMode.EmotionSignal>();
    }

    private void BindFactories()
    {
    }
}
