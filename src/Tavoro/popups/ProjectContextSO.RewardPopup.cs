using Tavoro.Script;

public sealed partial class ProjectContextSO
{
    partial void BindProductManager() => Container.Bind<ProductManager>().AsSingle();

    partial void BindRewardPopupFactory()
        => Container.BindFactory<DefualtPopupFactory, DefualtPopupFactory.Factory>().FromTemplate("DefualtPopUp", "DefualtPopUp");
}
