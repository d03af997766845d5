using Engine.Injection;

/// <summary>The menu scene's installer: the menu's command signal and the scene's two menu components.</summary>
public sealed class MenuSceneInstaller : MonoInstaller
{
    public override void InstallBindings()
    {
        Container.DeclareSignal<MenuUiSignal>();
        Container.Bind<MenuUi>().FromComponentInScene().AsSingle();
        Container.Bind<MenuManager>().FromComponentInScene().AsSingle();
    }
}
