/*
 * Registers the bubble's builder under the name that BubbleTemplate composes.
 */
using Engine.Core;

namespace Tavoro.Scenes;

public static partial class GameSetup
{
    private static partial void RegisterBubbleTemplates(Resources resources) =>
        resources.RegisterTemplate(BubbleTemplate.Name, BubbleTemplate.Build);
}
