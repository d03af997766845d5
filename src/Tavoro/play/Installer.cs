using Engine.Injection;

/// <summary>The play scene's installer: registers the scene's own components.</summary>
public sealed partial class Installer : MonoInstaller
{
    public override void InstallBindings() => GamePlayInstaler();

    private void GamePlayInstaler()
    {
        Container.Bind<PlayMenuManager>().FromComponentInScene().AsSingle();
        BindTavoroOffer();
    }

    private partial void BindTavoroOffer();
}
