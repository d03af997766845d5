/*
 * Binds one shared settler for reward grants and the factory that makes the reward popup from its
 * template.
 */
using Tavoro.Script;

public sealed partial class ProjectContextSO
{
    private partial void BindProductManager() => Container.Bind<ProductManager>().AsSingle();

    private partial void BindRewardPopupFactory()
        => Container.BindFactory<DefualtPopupFactory, DefualtPopupFactory.Factory>().FromTemplate("DefualtPopUp", "DefualtPopUp");
}
