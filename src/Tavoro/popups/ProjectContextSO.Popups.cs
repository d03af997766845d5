/*
 * Binds the open-popup tracker as one shared instance and the text popup's factory to its
 * template.
 */
using Tavoro.Script.UI;

public sealed partial class ProjectContextSO
{
    private partial void BindPopupscreator() => Container.Bind<Popupscreator>().AsSingle();

    private partial void BindCustomPopupFactory()
        => Container.BindFactory<CustomPopup, CustomPopup.Factory>().FromTemplate("CustomPopup", "CustomPopup");
}
