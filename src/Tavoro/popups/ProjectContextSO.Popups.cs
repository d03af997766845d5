using Tavoro.Script.UI;

public sealed partial class ProjectContextSO
{
    partial void BindPopupscreator() => Container.Bind<Popupscreator>().AsSingle();

    partial void BindCustomPopupFactory()
        => Container.BindFactory<CustomPopup, CustomPopup.Factory>().FromTemplate("CustomPopup", "CustomPopup");
}
