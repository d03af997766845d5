/*
 * Gives the reward popup's registration step its body, called from RegisterPopupTemplates.
 */
using Engine.Core;

namespace Tavoro.Scenes;

public static partial class GameSetup
{
    private static partial void RegisterRewardPopupTemplate(Resources resources)
        => resources.RegisterTemplate(RewardPopupTemplate.Name, RewardPopupTemplate.Build);
}
