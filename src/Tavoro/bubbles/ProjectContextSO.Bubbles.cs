using Tavoro.Script.SuperMode;

/// <summary>Bubble mode's registrations: a bubble manager per receiver, and the bubble factory.</summary>
public sealed partial class ProjectContextSO
{
    partial void BindBubbleManager() => Container.Bind<BubbleManager>().AsTransient();

    partial void BindBubbleFactory() =>
        Container.BindFactory<string, AbstractBubbleFactory, AbstractBubbleFactory.Factory>().FromFactory<CustomBubbleFactory>();
}
