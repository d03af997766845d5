using Engine.Injection;
using Tavoro.Script;
using Tavoro.Script.utility;

/// <summary>
/// The app-wide installer: declares the app-wide signals, registers the services in a fixed order,
/// then the factories. It also owns the one game-state record of the run. Each subsystem makes its
/// registrations in its own step (a partial method in the subsystem's folder), called here in order.
/// What the host brings from outside the game (<see cref="HostServices"/>) it receives when it is made,
/// and the steps that need it register it in the app-wide scope.
/// </summary>
public sealed partial class ProjectContextSO : ScopeInstaller
{
    public ProjectContextSO(HostServices host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
    }

    /// <summary>What the host brought: the game-services platform, and perhaps an ad network of its own.</summary>
    public HostServices Host { get; }

    /// <summary>The one game-state record of the run; its starting values are the installer's own.</summary>
    public GlobalHolder Holder = new();

    public override void InstallBindings()
    {
        BindSignals();                                                                             // 1
        Container.Bind<TimeManager>().FromNewComponentOnNewGameObject(nameof(TimeManager)).AsSingle(); // 2
        Container.BindInstance(Holder);                                                            // 3
        BindPlayServises();                                                                        // 4
        BindAdsModel();                                                                            // 5
        Container.Bind<LocalSave>().AsSingle();                                                    // 6
        Container.BindInterfacesAndSelfTo<SavedStateLoader>().AsSingle().NonLazy();               // 6b: the saved state, before any scene starts
        Container.BindInterfacesAndSelfTo<ProfileRecords>().AsSingle().NonLazy();                // 6c: each profile's records its own
        BindAchivmentWithScore();                                                                  // 7
        BindPopupscreator();                                                                       // 8
        BindAdsManager();                                                                          // 9
        BindProductManager();                                                                      // 10
        BindShareManager();                                                                        // 11
        BindShareController();                                                                     // 12
        BindNotificationController();                                                              // 13
        BindBubbleManager();                                                                       // 14
        Container.Bind<Config>().FromResource("Config").AsSingle();                                // 15
        BindFactories();                                                                           // 16
        Container.BindInterfacesAndSelfTo<Tavoro.Script.GameSounds>().AsSingle().NonLazy();       // 17
        Container.BindInstance(Host.Settings);                                                     // 18
        Container.BindInterfacesAndSelfTo<SettingsEffects>().AsSingle().NonLazy();                // 19
        BindStatistics();                                                                          // 20
        BindProfileTransfer();                                                                     // 21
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
        BindRewardPopupFactory();
        BindCustomPopupFactory();
        BindBubbleFactory();
    }

    // Each subsystem implements its steps in its own folder. They are declared private, so a step
    // left unimplemented fails the build rather than leaving a registration out at run time.
    private partial void BindPlayServises();

    private partial void BindAdsModel();

    private partial void BindAchivmentWithScore();

    private partial void BindPopupscreator();

    private partial void BindAdsManager();

    private partial void BindProductManager();

    private partial void BindShareManager();

    private partial void BindShareController();

    private partial void BindNotificationController();

    private partial void BindBubbleManager();

    private partial void BindRewardPopupFactory();

    private partial void BindCustomPopupFactory();

    private partial void BindBubbleFactory();

    private partial void BindStatistics();

    private partial void BindProfileTransfer();
}
