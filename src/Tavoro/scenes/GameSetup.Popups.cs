/*
 * Registers each popup template's name with its builder; the reward popup's step has its body
 * elsewhere.
 */
using Engine.Core;

namespace Tavoro.Scenes;

public static partial class GameSetup
{
    private static partial void RegisterPopupTemplates(Resources resources)
    {
        RegisterCustomPopupTemplate(resources);
        RegisterRewardPopupTemplate(resources);
    }

    /// <summary>
    /// The name matches the one BindCustomPopupFactory gives to FromTemplate; change both together.
    /// </summary>
    private static void RegisterCustomPopupTemplate(Resources resources)
        => resources.RegisterTemplate("CustomPopup", CustomPopupTemplate.Build);

    /// <summary>Registers the reward popup's template "DefualtPopUp"; implemented with the reward popup.</summary>
    private static partial void RegisterRewardPopupTemplate(Resources resources);
}
