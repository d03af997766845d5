using shareImage.Api;

public sealed partial class ProjectContextSO
{
    partial void BindShareManager() => Container.Bind<ShareManager>().AsSingle();

    partial void BindShareController() => Container.Bind<ShareController>().AsSingle();
}
