using Engine.Injection;

public sealed partial class ProjectContextSO
{
    // The facade is made and initialised while the app-wide scope is built (before any scene starts);
    // the container disposes it when that scope ends. It talks to the game-services platform that the
    // host brought; the host, not the scope, lets the platform go.
    private partial void BindPlayServises()
    {
        Container.BindInstance(Host.GameServices);
        Container.BindInterfacesAndSelfTo<PlayServises>().AsSingle();
    }

    private partial void BindAchivmentWithScore() => Container.Bind<AchivmentWithScore>().AsSingle();
}
