/*
 * Binds both sharing classes as singles, so users share one canShare flag.
 */
using shareImage.Api;

public sealed partial class ProjectContextSO
{
    private partial void BindShareManager() => Container.Bind<ShareManager>().AsSingle();

    private partial void BindShareController() => Container.Bind<ShareController>().AsSingle();
}
